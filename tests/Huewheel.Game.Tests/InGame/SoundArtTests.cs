using Huewheel.Game.art;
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
        int peak = clip!.samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32000);
        Assert.True(clip.length > 0.05f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void MusicLoopsJoinWithoutAJump(int cls)
    {
        var s = Assets.Load<AudioClip>(MusicInGame.StageClassName(cls))!.samples;
        Assert.True(s.Length / (float)SoundsSynth.Rate > 8f, "a loop should last several bars");
        // The wrap-around step is no larger than the loop's usual sample-to-sample steps.
        int maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep);
    }

    [Fact]
    public void StageClassesFollowTwentyStageBands()
    {
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 4, 5, 5 },
            new[] { 1, 20, 21, 40, 41, 61, 81, 100 }.Select(Huewheel.Game.ingame.SoundManager_InGame.StageClassOf).ToArray());
    }
}
