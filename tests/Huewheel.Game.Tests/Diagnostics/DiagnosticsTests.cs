/*
 * Tests the frame-time readout and the stage stepper on a headless host whose frame length is set
 * by hand, so the expected rates follow from simple arithmetic. The constructor switches
 * preferences to memory and registers an empty bench scene plus a play scene whose loader only
 * counts. Readout tests change the host's FrameSeconds and read the meter after some frames.
 * Stepper tests store a stage number, trigger a step, run one frame and compare the stored stage
 * and the load count.
 */
using Huewheel.Game.Diagnostics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Input;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    // Its own program, not the process's: other test classes run theirs at the same time.
    readonly Session session = Session.Begin();
    /// <summary>
    /// Frames of 0.02 s make 20 ms and 50 frames per second the steady values.
    /// </summary>
    readonly HeadlessHost host = new(seed: 1, frameSeconds: 0.02f);
    /// <summary>
    /// Raised by the loader of scene 2. The constructor loads scene 0, so each test starts from
    /// zero.
    /// </summary>
    int playLoads;

    public DiagnosticsTests()
    {
        Log.WriteToStandardError = false;
        LocalPrefs.UseMemory();
        host.Runtime.RegisterScene(0, "bench", () => { });
        host.Runtime.RegisterScene(2, "play", () => playLoads++);
        host.Runtime.LoadSceneNow(0);
    }

    public void Dispose()
    {
        host.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// The 80 frames give the smoothed time room to settle at 20 ms, and 1000 / 20 = 50. The worst
    /// rate in the expected text comes from the meter itself, because this test checks only its
    /// formatting.
    /// </summary>
    [Fact]
    public void FrameTimeSettlesOnASteadyFiftyFramesPerSecond()
    {
        var check = FrameCheck.AddToScene();
        FrameCheck.Visible = true;
        host.RunFrames(80);

        Assert.InRange(check.Msec, 19.9f, 20.1f);
        Assert.InRange(check.Fps, 49.8f, 50.3f);
        Assert.Equal("20.0ms (50.0) //worst : " + check.WorstFps.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), check.Text);
        Assert.Equal(check.Text, check.Label!.Content);
        Assert.Equal(60, Screen.TargetFrameRate);
        Assert.True(Screen.NeverSleep);
    }

    [Theory]
    // The worst rate is the slow frame's own (1 / its time), not the smoothed time's, and not cut to
    // the loop's 0.1 s longest step.
    [InlineData(0.2f, 5.0f)]
    [InlineData(0.09f, 11.1f)]
    [InlineData(0.5f, 2.0f)]
    public void OneSlowFrameSetsTheWorstRateToItsOwnUntilTheResetFifteenSecondsLater(float slow, float worst)
    {
        // The steady frames come first, so the worst rate stands at 50 and the later drop can only
        // come from the slow frame.
        var check = FrameCheck.AddToScene();
        host.RunFrames(60);
        Assert.Equal(50f, check.WorstFps, 1);
        host.FrameSeconds = slow;
        host.RunFrames(1);
        host.FrameSeconds = 0.02f;
        // One steady frame follows before the reading. For a slow frame of 0.2 s the smoothed time
        // rises to 20 + 180 * 0.1 = 38 ms, and the next frame brings it to about 36.2. The lower
        // bound below is 38 * 0.81 = 30.8 ms.
        host.RunFrames(1);
        Assert.Equal(worst, check.WorstFps, 1);
        // The smoothed time takes a tenth of the raw frame, whole.
        Assert.True(check.Msec > (20f + (slow * 1000f - 20f) * 0.1f) * 0.9f * 0.9f, "msec " + check.Msec);

        // These 60 frames are only 1.2 s, too short for the reset, so the worst rate must hold.
        // The 15 s after them go past it.
        host.RunFrames(60);
        Assert.Equal(worst, check.WorstFps, 1);
        host.RunSeconds(15f);
        Assert.True(check.WorstFps > 49f, "worst after reset " + check.WorstFps);
    }

    [Fact]
    public void TheWorstRateResetsWhileTheGameIsPaused()
    {
        var check = FrameCheck.AddToScene();
        host.RunFrames(10);
        host.FrameSeconds = 0.25f;
        host.RunFrames(1);
        host.FrameSeconds = 0.02f;
        Assert.Equal(4f, check.WorstFps, 1);
        // With a time scale of 0 game time stands still, so a reset counted in game time would
        // never come. The host still advances 15.2 s, just over the interval.
        Time.TimeScale = 0f;
        host.RunSeconds(15.2f);
        Assert.True(check.WorstFps > 49f, "worst after 15 s paused " + check.WorstFps);
        // Paused frames still take time: the meter reads them, not a zero game delta.
        Assert.InRange(check.Msec, 19.9f, 20.1f);
    }

    /// <summary>
    /// Visibility is static, so it is set before the readout is added to fix the starting state. A
    /// key press takes effect in the frame run after it.
    /// </summary>
    [Fact]
    public void F3ShowsAndHidesTheReadout()
    {
        FrameCheck.Visible = false;
        var check = FrameCheck.AddToScene();
        host.RunFrames(3);
        Assert.False(check.Label!.GameObject.ActiveInHierarchy);
        host.Press(KeyCode.F3);
        host.RunFrames(1);
        Assert.True(check.Label.GameObject.ActiveInHierarchy);
        Assert.False(string.IsNullOrEmpty(check.Label.Content));
        host.Press(KeyCode.F3);
        host.RunFrames(1);
        Assert.False(check.Label.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The load count separates a real step from one stopped at a limit. From 7 upwards the stage
    /// becomes 8 with one load; from 100 it stays 100 with none. From 0 downwards the stored value
    /// becomes 1, still without a load.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 0)]    // the bottom holds: no reload
    [InlineData(0, false, 1, 0)]    // a run not yet started counts as stage 1
    [InlineData(7, false, 6, 1)]
    [InlineData(7, true, 8, 1)]
    [InlineData(100, true, 100, 0)] // the top holds
    [InlineData(99, true, 100, 1)]
    public void StageStepperStaysWithinTheStages(int start, bool up, int expected, int reloads)
    {
        LocalPrefs.SetInt("StageNum", start);
        var coin = TestCoin.AddToScene();
        host.RunFrames(1);
        if (up) coin.Upstage(); else coin.DownStage();
        host.RunFrames(1);
        Assert.Equal(expected, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(reloads, playLoads);
    }

    /// <summary>
    /// Stage 10 is far from both limits, so each key must move exactly one stage and load the play
    /// scene once.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.PageUp, 11)]
    [InlineData(KeyCode.Plus, 11)]
    [InlineData(KeyCode.PageDown, 9)]
    [InlineData(KeyCode.Minus, 9)]
    public void StageStepperKeys(KeyCode key, int stage)
    {
        LocalPrefs.SetInt("StageNum", 10);
        TestCoin.AddToScene();
        host.RunFrames(1);
        host.Press(key);
        host.RunFrames(1);
        Assert.Equal(stage, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(1, playLoads);
    }
}
