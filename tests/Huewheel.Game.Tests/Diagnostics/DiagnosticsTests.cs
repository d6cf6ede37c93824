using Huewheel.Game.diagnostics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Input;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    readonly HeadlessHost host = new(seed: 1, frameSeconds: 0.02f);
    int playLoads;

    public DiagnosticsTests()
    {
        Log.WriteToStandardError = false;
        LocalPrefs.UseMemory();
        host.Runtime.RegisterScene(0, "bench", () => { });
        host.Runtime.RegisterScene(2, "play", () => playLoads++);
        host.Runtime.LoadSceneNow(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void FrameTimeSettlesOnASteadyFiftyFramesPerSecond()
    {
        var check = FrameCheck.AddToScene();
        FrameCheck.Visible = true;
        host.RunFrames(80);

        Assert.InRange(check.msec, 19.9f, 20.1f);
        Assert.InRange(check.fps, 49.8f, 50.3f);
        Assert.Equal("20.0ms (50.0) //worst : " + check.worstFps.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), check.text);
        Assert.Equal(check.text, check.label!.text);
        Assert.Equal(60, Screen.targetFrameRate);
        Assert.True(Screen.neverSleep);
    }

    [Fact]
    public void OneSlowFrameLowersTheWorstRateUntilTheResetFifteenSecondsLater()
    {
        var check = FrameCheck.AddToScene();
        host.RunFrames(60);
        host.FrameSeconds = 0.2f;
        host.RunFrames(1);
        host.FrameSeconds = 0.02f;
        host.RunFrames(60);
        float worst = check.worstFps;
        Assert.True(worst < 45f, "worst " + worst);
        Assert.Equal(worst, check.worstFps);

        host.RunSeconds(15f);
        Assert.True(check.worstFps > 49f, "worst after reset " + check.worstFps);
    }

    [Fact]
    public void F3ShowsAndHidesTheReadout()
    {
        FrameCheck.Visible = false;
        var check = FrameCheck.AddToScene();
        host.RunFrames(3);
        Assert.False(check.label!.gameObject.activeInHierarchy);
        host.Press(KeyCode.F3);
        host.RunFrames(1);
        Assert.True(check.label.gameObject.activeInHierarchy);
        Assert.False(string.IsNullOrEmpty(check.label.text));
        host.Press(KeyCode.F3);
        host.RunFrames(1);
        Assert.False(check.label.gameObject.activeInHierarchy);
    }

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

    [Fact]
    public void StageStepperKeys()
    {
        LocalPrefs.SetInt("StageNum", 10);
        TestCoin.AddToScene();
        host.RunFrames(1);
        host.Press(KeyCode.PageUp);
        host.RunFrames(1);
        Assert.Equal(11, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(1, playLoads);
    }
}
