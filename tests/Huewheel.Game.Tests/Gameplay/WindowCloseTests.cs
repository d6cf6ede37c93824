/*
 * Opens the pause and game-over windows, closes them with their own buttons and follows what is
 * left on screen. Closing hides the window under its own name at once, while its box plays on
 * under an object named with a "_closing" suffix; when that ends, the box returns to its window,
 * ready to be opened again. The second test reopens the pause window before that has finished, so
 * the box must be taken back early.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Gameplay;

/// <summary>The play scene's windows close at once for the game but play their "_down" before they vanish.</summary>
public sealed class WindowCloseTests
{
    static void Frozen() => RunItems.ItemFrozen = true;

    /// <summary>
    /// Any missing link gives an empty string, so a lost box fails the name comparison instead of
    /// throwing.
    /// </summary>
    static string Playing(string boxName) =>
        GameObject.Find(boxName)?.GetComponent<SkeletonGraphic>()?.AnimationState.GetCurrent(0)?.Animation.Name ?? "";

    public static TheoryData<string, string, string> Windows => new()
    {
        // window, its box, the button that closes it
        { "PauseWindow", "PauseWindowBox", "ResumeBtn" },
        { "GameOverWindow1", "GameOverWindow1Box", "ResultBtn" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AClosedWindowIsGoneAtOnceWhileItsBoxPlaysDownThenComesHome(string window, string box, string button)
    {
        using var s = new StageFixture(stage: 3, items: Frozen);
        if (window == "PauseWindow") s.Game.Host.Press(KeyCode.Escape);
        else s.Manager.GameOver();
        // The button appears only after a delay, so the click has to wait for it.
        s.Game.RunSeconds(1.6f);
        s.Game.Host.Click(button);

        // For the game the window is closed; only its picture is still going.
        Assert.Null(s.Shown(window));
        Assert.NotNull(s.Shown(window + "_closing"));
        Assert.Equal(window == "PauseWindow" ? PlayArt.PauseWindow + "_down" : PlayArt.LostWindow + "_down", Playing(box));
        Assert.Null(s.Shown(button));

        s.Game.RunSeconds(UiKit.DownSeconds + 0.1f);
        Assert.Null(s.Shown(window + "_closing"));
        Assert.Null(s.Shown(box));
        // FindAny also finds objects that are not shown, which is needed because the box is back
        // home but hidden.
        var home = s.Game.Host.Scene.FindAny(box)!;
        Assert.Equal(window, home.Transform.ParentTransform.GameObject.Name);
        // The box must be back at its resting height too, or the next opening would start from
        // wherever the closing animation left it.
        Assert.Equal(PlayArt.LowerWindowAt.Y, home.Transform.LocalPosition.Y, 3);

        // Opened again, it comes up whole, its button included once the delay is over.
        if (window == "PauseWindow") s.Game.Host.Press(KeyCode.Escape);
        else s.Manager.GameOver();
        s.Game.RunSeconds(1.6f);
        Assert.NotNull(s.Shown(box));
        Assert.NotNull(s.Shown(button));
    }

    [Fact]
    public void APauseAskedForAgainWhileTheOldOneFadesTakesItsBoxBackAtOnce()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunSeconds(1.6f);
        s.Game.Host.Click("ResumeBtn");
        // Escape follows the click with no time run in between, so the old window is still closing
        // when the new pause is asked for.
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunFrames(1);
        Assert.NotNull(s.Shown("PauseWindowBox"));
        Assert.Null(s.Shown("PauseWindow_closing"));
        Assert.Equal(PlayArt.PauseWindow + "_up", Playing("PauseWindowBox"));
        s.Game.RunSeconds(1.6f);
        Assert.NotNull(s.Shown("ResumeBtn"));
        // The pause must still hold after the first closing has been cut short; the earlier resume
        // may not undo it.
        Assert.True(s.Manager.IsPause);
    }
}
