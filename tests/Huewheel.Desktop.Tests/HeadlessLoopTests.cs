/*
 * Starts a real game session without a window and follows one injected tap through the input
 * state, one frame at a time.
 */
using System.Numerics;
using Huewheel.Desktop.Hosting;
using Huewheel.Game.AutoPlay;
using Huewheel.Platform.Engine;
using EngineInput = Huewheel.Platform.Input.Input;

namespace Huewheel.Desktop.Tests;

[Collection(InProcessGame.Name)]
public sealed class HeadlessLoopTests
{
    [Fact]
    public void ABuiltInPlayersTapBeginsEndsAndIsThenGone()
    {
        using var folder = new TempFolder();
        var o = new DesktopOptions { DataDir = folder.Path, Seed = 1 };
        using var session = GameSession.Start(Runtime.Create(), o, folder.Path, headless: true);
        HeadlessLoop.RunFrame(session);
        // The tap is only queued here: the next frame shows it as Began and the one after as
        // Ended. Three more frames prove that it does not linger or repeat.
        Assert.True(TapInjector.TapScreen(new Vector2(10, 10)));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            HeadlessLoop.RunFrame(session);
            seen.Add(EngineInput.TouchCount == 0 ? "-" : EngineInput.GetTouch(0).Phase.ToString());
        }
        Assert.Equal(new[] { "Began", "Ended", "-", "-", "-" }, seen);
    }
}
