/*
 * Checks when a Button click fires, how a press is drawn, and how handlers are bound and run.
 * UiTestScene.AddButton creates buttons that write their name into a clicks list, and the tests
 * compare that list with what they expect. Input comes in three ways: raw touches at canvas
 * positions through Touch, a click by object name through Host.Click, and SimulateClick on the
 * event system. Log lines serve as evidence where a failure is reported rather than thrown.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ClickFiresOnReleaseInsideAndShowsThePressedLookOnlyWhileHeld()
    {
        var clicks = new List<string>();
        Button button = null!;
        using var t = new UiTestScene(s => button = s.AddButton("PlayBtn", new Vector2(0, -300), clicks));

        t.Touch(TouchPhase.Began, new Vector2(0, -300));
        Assert.Empty(clicks);
        Assert.True(button.IsPressed);
        // The press shows in the tint handed to the renderer, so the drawn item is compared and
        // not just the IsPressed flag.
        Assert.Equal(button.PressedColor.R, Drawn(button).R, 3);
        t.Touch(TouchPhase.Ended, new Vector2(0, -300));
        Assert.Equal(1f, Drawn(button).R, 3);
        Assert.Equal(new[] { "PlayBtn" }, clicks);
        Assert.False(button.IsPressed);

        // A click by name goes through the same handlers, which brings the total to two.
        t.Host.Click("PlayBtn");
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ASeeThroughHitAreaShowsItsPressAsALightOverItsRectangleOnlyWhileHeld()
    {
        var clicks = new List<string>();
        Button button = null!;
        using var t = new UiTestScene(s =>
        {
            button = s.AddButton("HitArea", Vector2.Zero, clicks);
            // A fully clear image draws nothing but still takes touches, so the one item counted
            // during the press is the highlight.
            button.GetComponent<Image>()!.Color = Huewheel.Platform.Graphics.Color.Clear;
            button.PressedHighlight = new Huewheel.Platform.Graphics.Color(1f, 1f, 1f, 0.2f);
        });
        int DrawnItems()
        {
            var list = new Huewheel.Platform.Graphics.RenderList();
            button.GetComponent<Image>()!.Collect(list);
            return list.Count;
        }

        Assert.Equal(0, DrawnItems());
        t.Touch(TouchPhase.Began, Vector2.Zero);
        Assert.Equal(1, DrawnItems());
        t.Touch(TouchPhase.Ended, Vector2.Zero);
        Assert.Equal(0, DrawnItems());
        Assert.Single(clicks);
    }

    /// <summary>
    /// Collects the button's image into a fresh list and returns the tint of its first item. The
    /// image must draw something, or there is no item to read.
    /// </summary>
    static Huewheel.Platform.Graphics.Color Drawn(Button b)
    {
        var list = new Huewheel.Platform.Graphics.RenderList();
        b.GetComponent<Image>()!.Collect(list);
        return list[0].Tint;
    }

    /// <summary>
    /// The button is 200 units wide and touched in its middle, so it ends 100 units to the side.
    /// Moving 30 pixels gives 30 / 0.5 = 60 units, still inside, so that row fails through the drag
    /// threshold alone. Moving 400 pixels gives 800 units, outside, while staying below the
    /// threshold of 1000. With threshold 0, a single pixel already counts as a drag.
    /// </summary>
    [Theory]
    // threshold, screen pixels moved before release (the canvas is scaled 0.5 on the 540 x 960 test screen), clicks
    [InlineData(10, 5, 1)]
    [InlineData(10, 30, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(1000, 400, 0)] // no drag, but released outside the button
    public void ATouchThatMovedBeyondTheDragThresholdOrEndedOutsideDoesNotClick(int threshold, int movedScreenPixels, int expectedClicks)
    {
        var clicks = new List<string>();
        using var t = new UiTestScene(s => s.AddButton("Btn", Vector2.Zero, clicks));
        t.Events.PixelDragThreshold = threshold;
        var end = new Vector2(movedScreenPixels / CanvasSpace.Scale, 0);

        t.Touch(TouchPhase.Began, Vector2.Zero);
        t.Touch(TouchPhase.Moved, end);
        t.Touch(TouchPhase.Ended, end);

        Assert.Equal(expectedClicks, clicks.Count);
    }

    [Fact]
    public void TheHostsClickHitsAButtonWhosePivotIsACornerInItsMiddle()
    {
        var clicks = new List<string>();
        using var t = new UiTestScene(s =>
        {
            // 200 x 120 with its position at the bottom-left corner: the position itself is on the edge.
            s.AddButton("CornerBtn", new Vector2(300, 300), clicks).GetComponent<UIRect>()!.Pivot = Vector2.Zero;
            // A button right below the corner would take a tap at the position instead.
            s.AddButton("Neighbour", new Vector2(200, 240), clicks);
        });

        // With its pivot at the corner, CornerBtn spans x 300 to 500 and y 300 to 420, so the
        // click has to aim at the middle (400, 360). Neighbour spans x 100 to 300 and y 180 to 300
        // and meets it exactly at (300, 300).
        t.Host.Click("CornerBtn");

        Assert.Equal(new[] { "CornerBtn" }, clicks);
    }

    [Fact]
    public void ATouchThatBeganElsewhereDoesNotClickWhenReleasedOnTheButton()
    {
        var clicks = new List<string>();
        using var t = new UiTestScene(s => s.AddButton("Btn", Vector2.Zero, clicks));
        // The release is 600 units from the start, 300 screen pixels. The raised threshold keeps
        // this from counting as a drag, so only the starting point can prevent the click.
        t.Events.PixelDragThreshold = 10000;

        t.Touch(TouchPhase.Began, new Vector2(0, 600));
        t.Touch(TouchPhase.Ended, Vector2.Zero);

        Assert.Empty(clicks);
    }

    [Fact]
    public void BindingByNameCallsTheOperationWithItsArgumentAndAnUnknownNameIsAnErrorLine()
    {
        ClickTarget target = null!;
        Button button = null!;
        using var t = new UiTestScene(s =>
        {
            target = new GameObject("Shop").AddComponent<ClickTarget>();
            // The button's own click list is thrown away, because the calls that matter here are
            // recorded by the target.
            button = s.AddButton("ShieldBtn", Vector2.Zero, new List<string>());
        });

        Assert.True(button.Bind(target, nameof(ClickTarget.Clicked)));
        Assert.True(button.Bind(target, nameof(ClickTarget.ItemClick), "Shield"));
        Assert.True(button.Bind(target, nameof(ClickTarget.SetGacha), 700));
        // Bind reports failure through its result and an error line instead of throwing, both for
        // an unknown name and for an argument the operation cannot take.
        Assert.False(button.Bind(target, "NoSuchOperation"));
        Assert.False(button.Bind(target, nameof(ClickTarget.SetGacha), "not a number"));

        var errors = Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Exactly two lines, one per failed Bind, also shows that the three successful ones logged
        // no error.
        Assert.Equal(2, errors.Count);
        Assert.Contains("ShieldBtn", errors[0]);
        Assert.Contains("ClickTarget has no operation \"NoSuchOperation\"", errors[0]);

        t.Host.Click("ShieldBtn");
        // The bound operations run in the order they were bound, and the failed bindings leave no
        // call behind.
        Assert.Equal(new[] { "Clicked", "ItemClick:Shield", "SetGacha:700" }, target.Calls);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOtherHandlersStillRun()
    {
        var clicks = new List<string>();
        Button button = null!;
        using var t = new UiTestScene(s => button = s.AddButton("Btn", Vector2.Zero, clicks));
        // The throwing handler sits between the one AddButton registered and the one added next,
        // so the test covers handlers on both sides of the failure.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        t.Host.Click("Btn");

        Assert.Equal(new[] { "Btn", "after" }, clicks);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void SimulateClickHonoursInteractableAndCanvasGroups(bool interactable, bool groupInteractable, bool fires)
    {
        var clicks = new List<string>();
        Button button = null!;
        using var t = new UiTestScene(s =>
        {
            // The group has no size of its own; it is there to pass its CanvasGroup setting down
            // to the button.
            var group = s.Add("Group", Vector2.Zero, Vector2.Zero);
            group.AddComponent<CanvasGroup>().Interactable = groupInteractable;
            button = s.AddButton("Btn", Vector2.Zero, clicks, group);
        });
        button.Interactable = interactable;

        // SimulateClick returns whether the click was accepted. The click by name that follows
        // must obey the same rules, hence two clicks or none.
        Assert.Equal(fires, t.Events.SimulateClick(button.GameObject));
        t.Host.Click("Btn");

        Assert.Equal(fires ? 2 : 0, clicks.Count);
    }
}
