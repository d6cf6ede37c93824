/*
 * Checks who receives a tap when something lies over something else: a window over a button, a
 * button over a body in the world, or a service screen over the game. Much of this depends on
 * time, so the tests run the host for set spans between opening, closing and tapping, then read
 * which buttons were clicked, how often a body was pressed or how many touches the game sees. The
 * first theory takes one shield through the states in Moment. The double-tap tests vary the delay
 * and the distance between two taps.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class WindowShieldTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The two Hidden values rely on HoldWhileActive and never call Hold; Closed does neither, and
    /// the rest hold explicitly.
    /// </summary>
    public enum Moment
    {
        Closed,             // never opened: the button beneath answers
        Held,               // opening or open, its controls hidden
        ClosingAnimation,   // released while its closing animation still plays
        Closed1sLater,      // released, the animation over: the button answers again
        HiddenJustNow,      // shown as an object, hidden 0.1 s ago
        Hidden1sLater,      // hidden a second ago
        HeldOutsideArea,    // held, the tap outside its area
    }

    static SkeletonData CloseAnimation()
    {
        var b = new SkeletonDataBuilder("window");
        b.Bone("root");
        b.Slot("panel", "root");
        // The half-second length is what the closing cases are timed against; the scale change
        // only gives the animation something to play.
        b.Animation("down", 0.5f).Scale("root", (0f, 1f, 1f, Curve.Linear), (0.5f, 0.7f, 0.7f));
        b.Animation("idle", 1f).Scale("root", (0f, 1f, 1f, Curve.Linear), (1f, 1f, 1f));
        return b.Build();
    }

    [Theory]
    [InlineData(Moment.Closed, true)]
    [InlineData(Moment.Held, false)]
    [InlineData(Moment.ClosingAnimation, false)]
    [InlineData(Moment.Closed1sLater, true)]
    [InlineData(Moment.HiddenJustNow, false)]
    [InlineData(Moment.Hidden1sLater, true)]
    [InlineData(Moment.HeldOutsideArea, true)]
    public void AWindowHoldsTheTapsOnItFromItsOpeningToTheEndOfItsClosing(Moment moment, bool beneathClicks)
    {
        var clicks = new List<string>();
        WindowShield shield = null!;
        SkeletonGraphic view = null!;
        using var s = new UiTestScene(t =>
        {
            t.AddButton("Beneath", new Vector2(0, 0), clicks);
            var window = new GameObject("Window", t.CanvasRoot.Transform);
            shield = window.AddComponent<WindowShield>();
            // Set while the scene is built, so in the two Hidden cases the shield holds from the
            // start, simply by being active.
            shield.HoldWhileActive = moment is Moment.HiddenJustNow or Moment.Hidden1sLater;
            // 300 high and later moved up by 500, the area covers y from 350 to 650, so a tap at
            // the centre misses it although the shield is held.
            if (moment == Moment.HeldOutsideArea) shield.Size = new Vector2(300, 300);
            view = new GameObject("Panel", window.Transform).AddComponent<SkeletonGraphic>();
            view.Initialize(CloseAnimation());
            view.AnimationState.SetAnimation(0, "idle", true);
            // Its controls are hidden while it opens: only the shield stands between the tap and the button.
            var controls = new GameObject("Controls", window.Transform);
            t.AddButton("Close", new Vector2(0, 0), clicks, controls);
            controls.SetActive(false);
        });
        switch (moment)
        {
            case Moment.Held:
                shield.Hold();
                break;
            case Moment.HeldOutsideArea:
                shield.Hold();
                shield.Transform.LocalPosition = new Vector3(0, 500, 0);
                break;
            case Moment.ClosingAnimation:
            case Moment.Closed1sLater:
                shield.Hold();
                s.Host.RunSeconds(0.5f);
                // The closing animation starts before the release, so it is already playing when
                // the hold ends. A tap 0.35 s in falls within its 0.5 s and is still blocked;
                // after 1 s it is over and the button answers.
                view.AnimationState.SetAnimation(0, "down", false);
                shield.Release();
                s.Host.RunSeconds(moment == Moment.ClosingAnimation ? 0.35f : 1f);
                break;
            case Moment.HiddenJustNow:
            case Moment.Hidden1sLater:
                s.Host.RunSeconds(0.5f);
                // Here ClosingSeconds sets how long the taps stay blocked after hiding: 0.1 s is
                // within 0.3 s, 1 s is past it. The block has to outlast the shield's own object
                // being inactive.
                shield.ClosingSeconds = 0.3f;
                shield.GameObject.SetActive(false);
                s.Host.RunSeconds(moment == Moment.HiddenJustNow ? 0.1f : 1f);
                break;
        }
        // The centre is where Beneath lies and where the window's inactive Close button would be.
        s.Host.TapScreen(CanvasSpace.ToScreen(Vector2.Zero));
        s.Host.RunFrames(2);
        Assert.Equal(beneathClicks ? new[] { "Beneath" } : Array.Empty<string>(), clicks.ToArray());
    }

    [Theory]
    // The second tap lands where the first closed a window: it presses nothing beneath.
    [InlineData(0.1f, 0f, false)]
    // Far from the first tap, or after the double-tap time: a tap of its own.
    [InlineData(0.1f, 300f, true)]
    [InlineData(0.5f, 0f, true)]
    public void TheSecondTapOfADoubleTapOnAControlThatWentAwayPressesNothing(float after, float away, bool beneathClicks)
    {
        var clicks = new List<string>();
        GameObject window = null!;
        using var s = new UiTestScene(t =>
        {
            t.AddButton("Beneath", new Vector2(0, 0), clicks);
            // Buttons are 200 wide, so one centred at 300 starts at 200 and does not overlap
            // Close, which ends at 100.
            t.AddButton("Far", new Vector2(300, 0), clicks);
            window = new GameObject("Window", t.CanvasRoot.Transform);
            var close = t.AddButton("Close", new Vector2(0, 0), clicks, window);
            // The window vanishes at once when its close control is tapped.
            close.OnClick.AddListener(() => window.SetActive(false));
        });
        s.Host.TapScreen(CanvasSpace.ToScreen(Vector2.Zero));
        s.Host.RunFrames(2);
        // Close was added after Beneath at the same point, so it is on top and takes the first tap
        // alone.
        Assert.Equal(new[] { "Close" }, clicks.ToArray());
        // This span sets the gap between the taps: 0.1 s counts as a double tap, 0.5 s does not.
        s.Host.RunSeconds(after);
        s.Host.TapScreen(CanvasSpace.ToScreen(new Vector2(away, 0)));
        s.Host.RunFrames(2);
        // A free second tap hits Far when it is moved aside and Beneath when it is not, so the
        // name also shows where it landed.
        var expected = beneathClicks ? new[] { "Close", away > 0 ? "Far" : "Beneath" } : new[] { "Close" };
        Assert.Equal(expected, clicks.ToArray());
    }

    [Fact]
    public void ATouchTheUiTookIsNoPressOnTheWorldBeneathIt()
    {
        var clicks = new List<string>();
        Presser presser = null!;
        using var s = new UiTestScene(t =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var body = new GameObject("Body");
            // The body lies under both taps, the one on the button and the one 300 above it. The
            // zero count below therefore means that the UI took the touch, not that the tap
            // missed.
            body.AddComponent<Huewheel.Platform.Physics.CircleCollider2D>().Radius = 2f;
            presser = body.AddComponent<Presser>();
            t.AddButton("Button", new Vector2(0, 0), clicks);
        });
        s.Host.TapScreen(CanvasSpace.ToScreen(Vector2.Zero));
        s.Host.RunFrames(2);
        Assert.Equal(new[] { "Button" }, clicks.ToArray());
        Assert.Equal(0, presser.Presses);
        // Away from the button the same body is pressed.
        s.Host.TapScreen(CanvasSpace.ToScreen(new Vector2(0, 300)));
        s.Host.RunFrames(2);
        Assert.Equal(1, presser.Presses);
    }

    [Theory]
    // A second tap on the skip control of a video that closed 0.1 s ago lands on the closed screen.
    [InlineData(0.1f, 0f, false)]
    // Elsewhere, or later: the game's.
    [InlineData(0.1f, 400f, true)]
    [InlineData(0.5f, 0f, true)]
    public void ASecondTapWhereATapClosedAServiceScreenDoesNotReachTheGame(float after, float away, bool reaches)
    {
        using var h = new Huewheel.Platform.Tests.Services.ServiceHarness("""{ "ads": { "readyDelaySeconds": 0.1, "videoSeconds": 3.0 } }""");
        // The ad is ready after 0.1 s, so 0.2 s is enough for Show to have a video.
        h.Host.RunSeconds(0.2f);
        Huewheel.Platform.Services.Services.Ads!.Show("video", _ => { });
        // One second into a three-second video: it is still running, so the tap on skip is what
        // closes it.
        h.Host.RunSeconds(1f);
        // Read while the screen is up, because no overlay is left to ask once it closes; the
        // second tap uses the same point.
        var skip = Huewheel.Platform.Services.ServiceOverlays.Top!.ScreenPoint("skip");
        h.Host.TapScreen(skip);
        h.Host.RunFrames(2);
        Assert.Equal(0, Huewheel.Platform.Services.ServiceOverlays.Count);
        h.Host.RunSeconds(after);
        // The distance is in canvas units and the tap in screen units: at a scale of 0.5, 400
        // becomes 200.
        h.Host.TapScreen(skip + new Vector2(away * CanvasSpace.Scale, 0));
        // A single frame, so the touch is still being reported when the count is read.
        h.Host.RunFrames(1);
        Assert.Equal(reaches ? 1 : 0, Huewheel.Platform.Input.Input.TouchCount);
    }

    public sealed class Presser : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so the test can tell exactly one press from a repeated one.
        /// </summary>
        public int Presses;
        public override void OnPointerDown() => Presses++;
    }
}
