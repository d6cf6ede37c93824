/*
 * Checks how a WindowShield and the EventSystem share presses and focus while a window opens and
 * closes. Wakes tells the shield which inactive group will appear, Hold opens the window, and a
 * press on a sleeping control is then kept until a frame runs with that control active. The order
 * matters: the group is registered while the scene is built, and the press comes after Hold and
 * before SetActive. The last two tests use buttons only, to see which of them can take the focus
 * and where it goes after the window closes.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

/// <summary>
/// A window's controls that wake after it opens: a tap on one before then is kept and made when it
/// wakes, unless it became a drag, missed every control, or its window went first.
/// </summary>
public sealed class WakingControlsTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Each value changes one thing about the tap or the window compared with OnTheControl, the
    /// only case that ends in a click.
    /// </summary>
    public enum Early { OnTheControl, Dragged, BesideTheControls, WindowClosedFirst, WindowWithoutWakingGroup }

    [Theory]
    [InlineData(Early.OnTheControl, true)]
    [InlineData(Early.Dragged, false)]
    [InlineData(Early.BesideTheControls, false)]
    [InlineData(Early.WindowClosedFirst, false)]
    [InlineData(Early.WindowWithoutWakingGroup, false)]
    public void AnEarlyTapIsMadeWhenItsControlWakesOnlyWhenItWasMeantForIt(Early early, bool clicked)
    {
        var clicks = new List<string>();
        WindowShield shield = null!;
        GameObject controls = null!;
        using var s = new UiTestScene(t =>
        {
            // Lies at the same point as Ok, so a tap that leaked through the shield would put
            // "Beneath" in the list.
            t.AddButton("Beneath", new Vector2(0, 0), clicks);
            var window = t.Add("Window", Vector2.Zero, new Vector2(800, 800));
            shield = window.AddComponent<WindowShield>();
            controls = new GameObject("Controls", window.Transform);
            t.AddButton("Ok", new Vector2(0, 0), clicks, controls);
            controls.SetActive(false);
            // Without this call the shield still holds the tap, but has no group to keep it for,
            // so nothing is pressed later.
            if (early != Early.WindowWithoutWakingGroup) shield.Wakes(controls, drawnAsleep: true);
        });
        shield.Hold();
        s.Host.RunFrames(1);

        // (300, 300) is inside the window, which reaches 400 each way, but outside Ok, which
        // reaches 100 sideways and 60 up.
        var at = early == Early.BesideTheControls ? new Vector2(300, 300) : Vector2.Zero;
        s.Touch(TouchPhase.Began, at);
        // The drag ends 120 above its start, beyond the button's half height of 60.
        s.Touch(TouchPhase.Ended, early == Early.Dragged ? at + new Vector2(0, 120) : at);
        // In every case the control is still inactive here, so neither it nor the button beneath
        // may have been clicked.
        Assert.Empty(clicks);
        // The release comes before the controls wake, so the group still becomes active afterwards
        // and the test shows that the press went with the window.
        if (early == Early.WindowClosedFirst) shield.Release();
        s.Host.RunSeconds(0.5f);
        controls.SetActive(true);
        s.Host.RunFrames(2);

        Assert.Equal(clicked ? new[] { "Ok" } : Array.Empty<string>(), clicks);
        // Made or dropped, the press must be gone, or it could fire on a later frame.
        Assert.Null(s.Events.KeptPress);
    }

    [Fact]
    public void PressOrKeepPressesAnAwakeControlAndKeepsOneStillWaking()
    {
        var clicks = new List<string>();
        WindowShield shield = null!;
        GameObject controls = null!;
        Button ok = null!, hidden = null!;
        using var s = new UiTestScene(t =>
        {
            var window = t.Add("Window", Vector2.Zero, new Vector2(800, 800));
            shield = window.AddComponent<WindowShield>();
            controls = new GameObject("Controls", window.Transform);
            ok = t.AddButton("Ok", new Vector2(0, 0), clicks, controls);
            controls.SetActive(false);
            shield.Wakes(controls, drawnAsleep: false);
            // Inactive like Ok, but in no group the shield was told of, so a press on it is
            // refused and not kept.
            hidden = t.AddButton("Elsewhere", new Vector2(0, -600), clicks);
            hidden.GameObject.SetActive(false);
        });

        // Not open yet: nothing to wait for.
        Assert.False(s.Events.PressOrKeep(ok));
        shield.Hold();
        // True covers both pressed and kept. Here it is kept: three frames pass without a click
        // while the group sleeps.
        Assert.True(s.Events.PressOrKeep(ok));
        Assert.False(s.Events.PressOrKeep(hidden));
        s.Host.RunFrames(3);
        Assert.Empty(clicks);
        controls.SetActive(true);
        s.Host.RunFrames(1);
        Assert.Equal(new[] { "Ok" }, clicks);

        // Ok is awake now, so the click happens inside the call; no frame runs before the list is
        // checked.
        Assert.True(s.Events.PressOrKeep(ok));
        Assert.Equal(new[] { "Ok", "Ok" }, clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TabStaysOnTheTopWindowsControlsUnlessItLeavesTheFocusFree(bool keepsFocus)
    {
        var clicks = new List<string>();
        WindowShield shield = null!;
        using var s = new UiTestScene(t =>
        {
            t.AddButton("Bar", new Vector2(0, 800), clicks);
            var window = t.Add("Window", Vector2.Zero, new Vector2(800, 800));
            shield = window.AddComponent<WindowShield>();
            shield.KeepsFocus = keepsFocus;
            t.AddButton("Ok", new Vector2(-200, 0), clicks, window);
            t.AddButton("Cancel", new Vector2(200, 0), clicks, window);
        });
        shield.Hold();
        s.Host.RunFrames(1);

        var names = s.Events.FocusableButtons().Select(b => b.Name).ToArray();

        // Both results follow the order in which the buttons were added. Bar lies outside the
        // window, so it drops out when the shield keeps the focus.
        Assert.Equal(keepsFocus ? new[] { "Ok", "Cancel" } : new[] { "Bar", "Ok", "Cancel" }, names);
    }

    [Fact]
    public void TheFocusGoesBackToTheControlThatOpenedTheWindow()
    {
        var clicks = new List<string>();
        WindowShield shield = null!;
        using var s = new UiTestScene(t =>
        {
            t.AddButton("First", new Vector2(-300, 800), clicks);
            var opener = t.AddButton("Opener", new Vector2(300, 800), clicks);
            var window = t.Add("Window", Vector2.Zero, new Vector2(800, 800));
            shield = window.AddComponent<WindowShield>();
            t.AddButton("Close", new Vector2(0, 0), clicks, window).OnClick.AddListener(() => shield.Release());
            opener.OnClick.AddListener(() => shield.Hold());
        });
        // The first Tab focuses First and the second Opener, so the focus to be restored is not
        // simply the first button.
        s.Host.Press(KeyCode.Tab);
        s.Host.Press(KeyCode.Tab);
        Assert.Equal("Opener", s.Events.Focused?.Name);
        // Return clicks the focused button, whose listener holds the shield; a frame later the
        // focus is on Close, the window's one button.
        s.Host.Press(KeyCode.Return);
        s.Host.RunFrames(1);
        Assert.Equal("Close", s.Events.Focused?.Name);

        s.Host.Press(KeyCode.Return);
        // Close has released the shield. The half second lets the closing pass before the focus is
        // checked.
        s.Host.RunSeconds(0.5f);

        Assert.Equal("Opener", s.Events.Focused?.Name);
    }
}
