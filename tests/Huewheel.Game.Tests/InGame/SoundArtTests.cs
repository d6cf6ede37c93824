using Huewheel.Game.Art;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The synthesised effects and loops: present under their names, never clipping, loops seamless.</summary>
public sealed class SoundArtTests
{
    static SoundArtTests() => GameAssets.RegisterAll();

    public static IEnumerable<object[]> AllClips()
    {
        foreach (var n in SoundsInGame.All) yield return new object[] { n };
        for (int c = 1; c <= 5; c++) yield return new object[] { MusicInGame.StageClassName(c) };
        yield return new object[] { MusicInGame.Lobby };
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipIsAudibleAndStaysBelowFullScale(string name)
    {
        var clip = Assets.Load<AudioClip>(name);
        Assert.NotNull(clip);
        int peak = clip!.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32000);
        Assert.True(clip.Length > 0.05f);
    }

    public static IEnumerable<object[]> Loops()
    {
        for (int c = 1; c <= 5; c++) yield return new object[] { MusicInGame.StageClassName(c) };
        yield return new object[] { MusicInGame.Lobby };
    }

    /// <summary>How far the loop's wrap-around step stands out from the steps just before and after it.</summary>
    static double SeamRatio(short[] s)
    {
        // The typical neighbouring steps: the mean step over 20 ms on either side of the seam.
        int w = SoundsSynth.Rate / 50;
        double sum = 0;
        for (int i = 1; i <= w; i++) sum += Math.Abs(s[i] - s[i - 1]) + Math.Abs(s[^i] - s[^(i + 1)]);
        double typical = sum / (2 * w);
        return Math.Abs(s[0] - s[^1]) / Math.Max(typical, 1.0);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicLoopsJoinWithoutAClick(string name)
    {
        var s = Assets.Load<AudioClip>(name)!.Samples;
        Assert.True(s.Length / (float)SoundsSynth.Rate > 8f, "a loop should last several bars");
        // The wrap-around step is one like its neighbours, not a jump: an audible click stands out many times over.
        double ratio = SeamRatio(s);
        Assert.True(ratio <= 4, name + ": the seam's step is " + ratio.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " times the neighbouring steps");
        // The bound catches a click: the same loop with its last sample pushed 1,500 away fails it.
        var clicked = (short[])s.Clone();
        clicked[^1] = (short)Math.Clamp(clicked[^1] + (clicked[0] >= clicked[^1] ? -1500 : 1500), short.MinValue, short.MaxValue);
        Assert.True(SeamRatio(clicked) > 4, name + ": a click at the seam would pass");
    }

    public static IEnumerable<object[]> Effects()
        => SoundsInGame.All.Concat(Enumerable.Range(2, SoundsInGame.ComboSteps - 1).Select(SoundsInGame.ComboFor)).Select(n => new object[] { n });

    /// <summary>Loudness in dB of full scale: the RMS of the clip's loudest 50 ms.</summary>
    static double LoudnessDb(string name)
    {
        var s = Assets.Load<AudioClip>(name)!.Samples;
        int w = Math.Min(s.Length, SoundsSynth.Rate / 20);
        double best = 0;
        for (int i = 0; i + w <= s.Length; i += w / 8)
        {
            double sum = 0;
            for (int j = i; j < i + w; j++) sum += (double)s[j] * s[j];
            best = Math.Max(best, sum / w);
        }
        return 10 * Math.Log10(best / (32767.0 * 32767.0));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void NoEffectStandsOutInLoudnessFromTheOthers(string name)
    {
        // Peaks alike say little: a square wave at the same peak sounds several dB louder than a sine.
        var others = SoundsInGame.All.Where(n => n != name).Select(LoudnessDb).OrderBy(d => d).ToArray();
        double median = (others[others.Length / 2] + others[(others.Length - 1) / 2]) / 2;
        double own = LoudnessDb(name);
        Assert.True(Math.Abs(own - median) <= 3.0,
            name + " is " + (own - median).ToString("+0.0;-0.0", System.Globalization.CultureInfo.InvariantCulture) + " dB from the other effects' median");
    }

    /// <summary>The pitch a clip opens with (Hz), from its zero crossings over the first 50 ms.</summary>
    static double OpeningPitch(string name)
    {
        var s = Assets.Load<AudioClip>(name)!.Samples;
        int from = SoundsSynth.Rate / 500, to = SoundsSynth.Rate / 20, crossings = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings / 2.0 / ((to - from) / (double)SoundsSynth.Rate);
    }

    [Fact]
    public void ComboSoundsClimbWithTheCount()
    {
        var pitches = Enumerable.Range(1, SoundsInGame.ComboSteps).Select(n => OpeningPitch(SoundsInGame.ComboFor(n))).ToArray();
        for (int n = 1; n < pitches.Length; n++)
            Assert.True(pitches[n] > pitches[n - 1] * 1.04, "combo " + (n + 1) + " opens at " + pitches[n].ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " Hz, not above combo " + n + "'s " + pitches[n - 1].ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " Hz");
        Assert.Equal(SoundsInGame.ComboFor(SoundsInGame.ComboSteps), SoundsInGame.ComboFor(40));
    }

    [Fact]
    public void StageClassesFollowTwentyStageBands()
    {
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 4, 5, 5 },
            new[] { 1, 20, 21, 40, 41, 61, 81, 100 }.Select(Huewheel.Game.InGame.StageMusic.StageClassOf).ToArray());
    }
}
