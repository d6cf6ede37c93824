using Huewheel.Game.Art;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The synthesised effects and loops: present under their names, under -1 dBFS, loops seamless, levelled by K-weighted loudness, band-limited.</summary>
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
    public void EveryClipIsAudibleAndStaysUnderMinusOneDbfs(string name)
    {
        var clip = Assets.Load<AudioClip>(name);
        Assert.NotNull(clip);
        int peak = clip!.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 2000, (int)(SoundsSynth.PeakLimit * 32767) + 1);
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

    static float[] Samples(string name) => Loudness.ToFloat(Assets.Load<AudioClip>(name)!.Samples);

    /// <summary>An effect's loudness (LUFS): its loudest 400 ms, K-weighted.</summary>
    static double Lufs(string name) => Loudness.MaxMomentary(Samples(name), SoundsSynth.Rate);

    /// <summary>Two clips started together, as the game plays a hit and its combo step.</summary>
    static double LufsTogether(string a, string b)
    {
        var x = Samples(a);
        var y = Samples(b);
        var sum = new float[Math.Max(x.Length, y.Length)];
        for (int i = 0; i < sum.Length; i++) sum[i] = (i < x.Length ? x[i] : 0) + (i < y.Length ? y[i] : 0);
        return Loudness.MaxMomentary(sum, SoundsSynth.Rate);
    }

    static string Lu(double d) => d.ToString("+0.0;-0.0", System.Globalization.CultureInfo.InvariantCulture) + " LU";

    static readonly string[] ComboSteps = Enumerable.Range(1, SoundsInGame.ComboSteps).Select(SoundsInGame.ComboFor).ToArray();

    [Fact]
    public void HitsMatchInLoudnessAtEveryComboStep()
    {
        // Each hit plays the plain hit and its combo step in one frame: that pair, step by step, and each
        // step beside the plain hit, all within 2 LU: the series rises in pitch, not in level.
        double hit = Lufs(SoundsInGame.Success);
        foreach (var step in ComboSteps)
            Assert.True(Math.Abs(Lufs(step) - hit) <= 2, step + " is " + Lu(Lufs(step) - hit) + " from the plain hit");
        var pairs = ComboSteps.Select(c => LufsTogether(SoundsInGame.Success, c)).ToArray();
        Assert.True(pairs.Max() - pairs.Min() <= 2, "hits with their combo step spread over " + Lu(pairs.Max() - pairs.Min()));
    }

    [Fact]
    public void UiSoundsMatchInLoudness()
    {
        string[] ui = { SoundsInGame.Button, SoundsInGame.Gem, SoundsInGame.ItemShop, SoundsInGame.GetItem, SoundsInGame.Error, SoundsInGame.Start, SoundsInGame.Snail };
        var l = ui.ToDictionary(n => n, Lufs);
        Assert.True(l.Values.Max() - l.Values.Min() <= 2, "the interface's sounds spread over " + Lu(l.Values.Max() - l.Values.Min()) + ": "
            + string.Join(", ", l.Select(kv => kv.Key + " " + kv.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicSitsEightToTenLuUnderTheEffects(string loop)
    {
        // As the mix plays them: both at their sources' gains.
        double effects = SoundsInGame.All.Select(Lufs).OrderBy(d => d).ElementAt(SoundsInGame.All.Length / 2) + 20 * Math.Log10(Huewheel.Game.InGame.SoundLevels.Effects);
        double music = Loudness.Integrated(Samples(loop), SoundsSynth.Rate) + 20 * Math.Log10(Huewheel.Game.InGame.SoundLevels.Music);
        Assert.InRange(effects - music, 8.0, 10.0);
    }

    [Fact]
    public void TheMetersDifferFromPlainRmsWhereTheEarDoes()
    {
        // The old cap's RMS rated a bright, short sound and a long low one alike; the K-weighted measure does not.
        var bright = new float[SoundsSynth.Rate / 10];
        var low = new float[SoundsSynth.Rate / 10];
        for (int i = 0; i < bright.Length; i++)
        {
            bright[i] = 0.5f * MathF.Sin(2 * MathF.PI * 4000 * i / SoundsSynth.Rate);
            low[i] = 0.5f * MathF.Sin(2 * MathF.PI * 60 * i / SoundsSynth.Rate);
        }
        Assert.InRange(Loudness.MaxMomentary(bright, SoundsSynth.Rate) - Loudness.MaxMomentary(low, SoundsSynth.Rate), 5.5, 8.0);
    }

    public static IEnumerable<object[]> Oscillators()
    {
        // Fundamentals whose first fold lands half-way between two harmonics, where an alias shows.
        foreach (var wave in new[] { SoundsSynth.Wave.Square, SoundsSynth.Wave.Triangle, SoundsSynth.Wave.Soft, SoundsSynth.Wave.Sine })
            foreach (double f in new[] { SoundsSynth.Rate / 84.5, SoundsSynth.Rate / 40.5, SoundsSynth.Rate / 8.5 })
                yield return new object[] { wave, f };
    }

    [Theory]
    [MemberData(nameof(Oscillators))]
    public void OscillatorsAreBandLimited(SoundsSynth.Wave wave, double f0)
    {
        var buf = SoundsSynth.Buffer(1f);
        SoundsSynth.Tone(buf, 0, 1f, (float)f0, 0.5f, wave, 0.01f, 0f);
        double alias = Spectrum.OffHarmonicDb(buf, SoundsSynth.Rate, f0);
        Assert.True(alias < -60, wave + " at " + f0.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " Hz: "
            + alias.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dB off its harmonics");
    }

    [Fact]
    public void TheAliasMeasureCatchesANaiveSquare()
    {
        double f0 = SoundsSynth.Rate / 40.5;
        var buf = new float[SoundsSynth.Rate];
        for (int i = 0; i < buf.Length; i++) buf[i] = (i * f0 / SoundsSynth.Rate) % 1 < 0.5 ? 0.3f : -0.3f;
        Assert.True(Spectrum.OffHarmonicDb(buf, SoundsSynth.Rate, f0) > -40);
    }

    [Fact]
    public void TopComboStepsStayUnderThreeKilohertzAndKeepTheirHighsSoft()
    {
        foreach (var step in ComboSteps.TakeLast(3))
        {
            var x = Samples(step);
            int n = 8192;
            var p = Spectrum.Power(x, n);
            int loudest = Array.IndexOf(p, p.Max());
            Assert.True(loudest * (double)SoundsSynth.Rate / n < SoundsInGame.ComboTopHz, step + "'s strongest partial is above 3 kHz");
            Assert.True(Spectrum.ShareAbove(x, SoundsSynth.Rate, 4000) < 0.1, step + " has " + Spectrum.ShareAbove(x, SoundsSynth.Rate, 4000).ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + " of its power above 4 kHz");
        }
    }

    [Fact]
    public void ComboStepsBrightenAsTheyClimb()
    {
        // Brightness: the power above 1.7 times each step's opening pitch (its harmonics), growing step by step.
        double Bright(int n) => Spectrum.ShareAbove(Samples(SoundsInGame.ComboFor(n)), SoundsSynth.Rate, 1.7 * OpeningPitch(SoundsInGame.ComboFor(n)));
        var b = new[] { 1, 4, 7, 10 }.Select(Bright).ToArray();
        for (int i = 1; i < b.Length; i++) Assert.True(b[i] > b[i - 1], "step " + (3 * i + 1) + " is no brighter than step " + (3 * i - 2));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicKeepsItsLowEndForSmallSpeakers(string loop)
    {
        // A line small speakers cannot play is lost: most of the power sits above 150 Hz.
        double low = Spectrum.ShareBelow(Samples(loop), SoundsSynth.Rate, 150);
        Assert.True(low < 0.35, loop + " has " + low.ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + " of its power below 150 Hz");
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
