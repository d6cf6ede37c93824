/*
 * Checks keyboard navigation: how the focus appears, moves, presses buttons, and is confined to an
 * open window. Grid builds five buttons, and tests extend it through a callback that runs during
 * scene construction. Keys go in through Host.Press one after another, and the results are read
 * from Events.Focused, the clicks list and, where it matters which keys reach the game, a
 * KeyProbe. With several buttons on screen, the first key only makes the focus visible, so key
 * sequences here start with one extra key.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class KeyboardFocusTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    // A 2 x 2 grid of buttons and one below them: A B / C D / E.
    static UiTestScene Grid(List<string> clicks, Action<UiTestScene>? more = null) => new(s =>
    {
        s.AddButton("A", new Vector2(-250, 300), clicks);
        s.AddButton("B", new Vector2(250, 300), clicks);
        s.AddButton("C", new Vector2(-250, 0), clicks);
        s.AddButton("D", new Vector2(250, 10), clicks);
        s.AddButton("E", new Vector2(0, -300), clicks);
        more?.Invoke(s);
    });

    static string? Focused(UiTestScene t) => t.Events.Focused?.Name;

    /// <summary>
    /// Tab goes A, B, C, D, E and then back to A, which is why five of them end where they began.
    /// The last row goes B, D, E and then up to C: from E at (0, -300) both C and D are 250 units
    /// to the side, but C is 300 up and D 310, so C is nearer.
    /// </summary>
    [Theory]
    // keys after the first (which only shows the focus on A), the focused button after them
    [InlineData(new KeyCode[0], "A")]
    [InlineData(new[] { KeyCode.Tab }, "B")]
    [InlineData(new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab }, "A")] // wraps round
    [InlineData(new[] { KeyCode.RightArrow }, "B")]
    [InlineData(new[] { KeyCode.DownArrow }, "C")]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.RightArrow }, "D")] // a row a little off still reads as the row
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.DownArrow }, "E")]
    [InlineData(new[] { KeyCode.LeftArrow }, "A")]   // nothing that way: it stays
    [InlineData(new[] { KeyCode.UpArrow }, "A")]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.UpArrow }, "C")]
    public void TabAndTheArrowsMoveTheFocusInReadingOrderAndByDirection(KeyCode[] keys, string expected)
    {
        var clicks = new List<string>();
        using var t = Grid(clicks);
        Assert.Null(t.Events.Focused);

        // An arrow used as the first key does not move anything; it shows the focus on A.
        t.Host.Press(KeyCode.DownArrow);
        Assert.Equal("A", Focused(t));
        t.Host.Press(keys);

        Assert.Equal(expected, Focused(t));
        Assert.Empty(clicks);
    }

    [Fact]
    public void EnterOrSpacePressTheFocusedButtonAndTheGameDoesNotSeeThatKey()
    {
        var clicks = new List<string>();
        KeyProbe probe = null!;
        using var t = Grid(clicks, s => probe = s.CanvasRoot.AddComponent<KeyProbe>());

        // The first Tab shows the focus on A, the second moves it to B, and Return presses B.
        t.Host.Press(KeyCode.Tab, KeyCode.Tab, KeyCode.Return);
        // Pressed by a key, the button shows its press for a moment, as under a finger.
        var b = t.Events.Focused!;
        Assert.True(b.IsPressed);
        // The extra 0.05 s carries the run past the end of the key press, so the check does not
        // sit on the boundary.
        t.Host.RunSeconds(EventSystem.KeyPressSeconds + 0.05f);
        Assert.False(b.IsPressed);
        t.Host.Press(KeyCode.DownArrow, KeyCode.Space);

        Assert.Equal(new[] { "B", "D" }, clicks);
        // Keys used for navigation are withheld from the game's updates, including the Tabs and
        // the arrow that merely moved the focus.
        Assert.Empty(probe.Seen);
    }

    [Fact]
    public void TheKeysReachOnlyTheTopMostWindowsControlsAndTheFocusGoesInWhenItOpens()
    {
        var clicks = new List<string>();
        GameObject window = null!;
        using var t = Grid(clicks, s =>
        {
            // At the canvas scale of 0.5 this covers the whole 540 x 960 test screen, and so all
            // the grid buttons.
            window = s.Add("Window", Vector2.Zero, new Vector2(1080, 1920));
            window.AddComponent<Image>();
            window.AddComponent<WindowShield>().HoldWhileActive = true;
            s.AddButton("Ok", new Vector2(-200, -500), clicks, window);
            s.AddButton("Close", new Vector2(200, -500), clicks, window);
            window.SetActive(false);
        });
        t.Host.Press(KeyCode.Tab);
        Assert.Equal("A", Focused(t));

        window.SetActive(true);
        // The focus was already visible, so one frame moves it into the window without another
        // key.
        t.Host.RunFrames(1);
        Assert.Equal("Ok", Focused(t));
        Assert.Equal(new[] { "Ok", "Close" }, t.Events.FocusableButtons().Select(b => b.Name));
        // Tab wraps within the window: from Ok to Close, back to Ok, and to Close again.
        t.Host.Press(KeyCode.Tab, KeyCode.Tab, KeyCode.Tab);
        Assert.Equal("Close", Focused(t));
        // The grid buttons lie above Close, but they are beneath the window and out of reach, so
        // the focus stays.
        t.Host.Press(KeyCode.UpArrow);
        Assert.Equal("Close", Focused(t));

        t.Host.Press(KeyCode.Return);
        // Close does nothing but record its click, so the test has to hide the window itself.
        window.SetActive(false);
        // While it closes it still holds what lies beneath.
        t.Host.RunFrames(1);
        Assert.Null(Focused(t));
        t.Host.RunSeconds(0.5f);
        // Close is the sole click, so nothing beneath the window was pressed while it opened, held
        // or closed.
        Assert.Equal(new[] { "Close" }, clicks);
        Assert.Equal("A", Focused(t));
    }

    [Fact]
    public void ATouchHidesTheFocusAndADisabledButtonIsSkipped()
    {
        var clicks = new List<string>();
        using var t = Grid(clicks, s => s.CanvasRoot.Transform.Find("B")!.GameObject.GetComponent<Button>()!.Interactable = false);

        t.Host.Press(KeyCode.Tab, KeyCode.Tab);
        // With B disabled the next button is C, although D sits 10 units higher: a small height
        // difference does not break a row, and a row reads from left to right.
        Assert.Equal("C", Focused(t));
        var ring = new RenderList();
        t.Events.Collect(ring);
        Assert.Equal(2, ring.Count);

        // The point is empty space above the grid, so it is the touch itself, not a press on a
        // button, that hides the focus.
        t.Touch(TouchPhase.Began, new Vector2(0, 800));
        t.Touch(TouchPhase.Ended, new Vector2(0, 800));
        Assert.Null(t.Events.Focused);
        ring.Clear();
        t.Events.Collect(ring);
        Assert.Equal(0, ring.Count);
        // Back on the keys, the first one shows the focus again without pressing.
        t.Host.Press(KeyCode.Return);
        Assert.Equal("A", Focused(t));
        Assert.Empty(clicks);
    }

    [Fact]
    public void WhereTheWorldTakesTheKeysTheFocusWaitsForAWindow()
    {
        var clicks = new List<string>();
        GameObject window = null!;
        KeyProbe probe = null!;
        using var t = Grid(clicks, s =>
        {
            // With this set and no window holding the keys, navigation keys do not show a focus
            // and go on to the game instead.
            s.Events.WorldTakesKeys = true;
            probe = s.CanvasRoot.AddComponent<KeyProbe>();
            window = s.Add("Window", Vector2.Zero, new Vector2(600, 600));
            window.AddComponent<Image>();
            s.AddButton("Ok", new Vector2(0, -100), clicks, window);
            window.SetActive(false);
        });

        t.Host.Press(KeyCode.Tab, KeyCode.Return);
        Assert.Null(t.Events.Focused);
        Assert.Equal(new[] { KeyCode.Tab, KeyCode.Return }, probe.Seen);

        // The shield's hold is what brings the keys back to the UI. Tab and Return then give
        // exactly one click on Ok.
        window.AddComponent<WindowShield>().Hold();
        window.SetActive(true);
        t.Host.Press(KeyCode.Tab, KeyCode.Return);
        Assert.Equal(new[] { "Ok" }, clicks);
    }

    /// <summary>
    /// With nothing to choose between, Enter does not need a first key to show the focus, unlike in
    /// the grid.
    /// </summary>
    [Fact]
    public void WithOneControlOnlyTheFirstEnterPressesIt()
    {
        var clicks = new List<string>();
        using var t = new UiTestScene(s => s.AddButton("TapToPlay", Vector2.Zero, clicks));

        t.Host.Press(KeyCode.Return);

        Assert.Equal(new[] { "TapToPlay" }, clicks);
    }

    /// <summary>Records the navigation keys the game's updates still see.</summary>
    public sealed class KeyProbe : Behaviour
    {
        public readonly List<KeyCode> Seen = new();

        public override void Update()
        {
            // The order of this array matters only if several keys go down in the same frame;
            // otherwise Seen follows the order of the presses.
            foreach (var k in new[] { KeyCode.Tab, KeyCode.Return, KeyCode.Space, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
                if (Huewheel.Platform.Input.Input.GetKeyDown(k)) Seen.Add(k);
        }
    }
}
