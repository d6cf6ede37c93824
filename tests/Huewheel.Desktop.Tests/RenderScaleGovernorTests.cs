using Huewheel.Desktop.Rendering;

namespace Huewheel.Desktop.Tests;

public sealed class RenderScaleGovernorTests
{
    const double Slot = 1.0 / 60;

    /// <summary>Feeds whole windows of frames of one kind; returns the scale after each window.</summary>
    static List<float> Feed(RenderScaleGovernor g, int windows, double frameSeconds, double cpuSeconds)
        => Feed(g, windows, frameSeconds, _ => cpuSeconds);

    /// <summary>The same with the drawing's processor time following the scene's pixels, as on software GL.</summary>
    static List<float> Feed(RenderScaleGovernor g, int windows, double frameSeconds, Func<float, double> cpuAt, float stopAt = float.NaN)
    {
        var scales = new List<float>();
        for (int w = 0; w < windows; w++)
        {
            // After a change the first few frames are not judged: a window is then that much longer.
            int frames = RenderScaleGovernor.WindowFrames + (g.JudgingResumesIn > 0 ? g.JudgingResumesIn : 0);
            for (int i = 0; i < frames; i++) g.Add(frameSeconds, cpuAt(g.Scale), Slot);
            scales.Add(g.Scale);
            if (g.Scale == stopAt) break;
        }
        return scales;
    }

    [Theory]
    // Long frames (over the slot) with cheap drawing, and on-time frames whose drawing takes 3 cores.
    [InlineData(0.030, 0.004)]
    [InlineData(Slot, 3 * Slot)]
    // Processor time unknown: the frame times alone decide.
    [InlineData(0.030, double.NaN)]
    public void LowersStepByStepAndStopsAtTheFloor(double frame, double cpu)
    {
        var g = new RenderScaleGovernor();
        Assert.Equal(1f, g.Scale);
        var scales = Feed(g, 12, frame, cpu);
        Assert.Equal(new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f }, scales.Take(5));
        Assert.All(scales.Skip(5), s => Assert.Equal(RenderScaleGovernor.MinScale, s));
    }

    [Fact]
    public void OneLateFrameInAWindowIsNotEnoughToLower()
    {
        var g = new RenderScaleGovernor();
        for (int i = 0; i < 10 * RenderScaleGovernor.WindowFrames; i++)
            g.Add(i % RenderScaleGovernor.WindowFrames == 7 ? 0.040 : Slot, 0.004, Slot);
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void RisesAgainWhenFramesHaveRoomAndNeverPastTheWindowsOwnResolution()
    {
        var g = new RenderScaleGovernor();
        Feed(g, 6, 0.030, 0.004);
        Assert.Equal(0.5f, g.Scale);
        var scales = Feed(g, 40, Slot, 0.004);
        Assert.Equal(1f, scales[^1]);
        // Up one step at a time, each after the hold.
        Assert.Equal(scales.OrderBy(s => s), scales);
        Assert.True(scales.IndexOf(1f) >= 5 * g.HoldWindows - 1, string.Join(", ", scales));
        Assert.All(Feed(g, 10, Slot, 0.001), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void DoesNotRiseWhereTheHigherResolutionWouldOverrunTheProcessorBudget()
    {
        var g = new RenderScaleGovernor();
        Feed(g, 6, 0.030, 0.004);
        Assert.Equal(0.5f, g.Scale);
        // 1.2 cores at 0.5: 0.6 would cost 1.2 * 1.44 = 1.73 cores, over 0.8 of the 2-core budget.
        Assert.All(Feed(g, 30, Slot, 1.2 * Slot), s => Assert.Equal(0.5f, s));
        // 1 core at 0.5 (4 at the full scale): 0.6 costs 1.44, under 1.6, and 0.7 would cost 1.96: it
        // rises once and stays.
        var scales = Feed(g, 30, Slot, s => 4.0 * s * s * Slot);
        Assert.Equal(0.6f, scales[^1]);
        Assert.Single(scales.Distinct());
    }

    [Fact]
    public void ARiseUndoneAtOnceMakesTheNextOneWaitLonger()
    {
        var g = new RenderScaleGovernor();
        Feed(g, 1, 0.030, 0.004);
        Assert.Equal(0.9f, g.Scale);
        int hold = g.HoldWindows;
        // Room at 0.9, long frames at 1.0: up, down again, and each round waits twice as long.
        for (int round = 0; round < 3; round++)
        {
            var up = Feed(g, 64, Slot, _ => 0.004, stopAt: 1f);
            Assert.Equal(1f, g.Scale);
            // The hold counts quiet windows: the rise came after exactly that many.
            Assert.Equal(hold, up.Count);
            Feed(g, 1, 0.030, 0.004);
            Assert.Equal(0.9f, g.Scale);
            Assert.Equal(Math.Min(hold * 2, 32), g.HoldWindows);
            hold = g.HoldWindows;
        }
    }

    [Fact]
    public void AFixedScaleNeverMovesAndOutOfRangeOnesAreRefused()
    {
        var g = new RenderScaleGovernor(0.75f);
        Assert.True(g.Fixed);
        Feed(g, 10, 0.050, 0.1);
        Assert.Equal(0.75f, g.Scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleGovernor(0.2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleGovernor(1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleGovernor(float.NaN));
    }

    [Fact]
    public void TheFramesRightAfterAResizeAreNotJudged()
    {
        var g = new RenderScaleGovernor();
        g.Restart();
        // The first frames after a resize draw every kept picture anew: slow, and not the new size's pace.
        for (int i = 0; i < 3; i++) g.Add(0.2, 0.2, Slot);
        Feed(g, 3, Slot, 0.004);
        Assert.Equal(1f, g.Scale);
    }
}
