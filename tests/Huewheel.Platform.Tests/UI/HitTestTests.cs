/*
 * Checks which element receives a touch when several lie on top of each other, and whether the
 * event system reports the pointer as being over UI. The first two tests overlap buttons, touch a
 * shared point and read the clicks list to learn who took it. The last one lets an OverUiProbe
 * sample the event system during the frames that the touches run.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public enum Cover { None, Window, SeeThroughImage, NonBlockingGroup, TopButtonHidden, TopButtonLocked }

    /// <summary>
    /// A hidden top button lets the touch through to Back, but a locked one still takes it and does
    /// nothing, so neither button clicks.
    /// </summary>
    [Theory]
    [InlineData(Cover.None, "Front")]
    [InlineData(Cover.Window, "")]
    [InlineData(Cover.SeeThroughImage, "Front")]
    [InlineData(Cover.NonBlockingGroup, "Front")]
    [InlineData(Cover.TopButtonHidden, "Back")]
    [InlineData(Cover.TopButtonLocked, "")]
    public void TheTopMostElementUnderTheTouchTakesIt(Cover cover, string expected)
    {
        var clicks = new List<string>();
        Button front = null!;
        using var t = new UiTestScene(s =>
        {
            s.AddButton("Back", Vector2.Zero, clicks);
            // Back spans x -100 to 100 and Front -60 to 140, so the touch at x = 20 lies on both.
            // Front is added later and therefore on top.
            front = s.AddButton("Front", new Vector2(40, 0), clicks);
            if (cover is Cover.Window or Cover.SeeThroughImage or Cover.NonBlockingGroup)
            {
                // A window panel added later lies over both buttons.
                var panel = s.Add("Window", Vector2.Zero, new Vector2(1000, 1000));
                var img = panel.AddComponent<Image>();
                img.RaycastTarget = cover != Cover.SeeThroughImage;
                // The image stays a raycast target here; the group alone lets the touch pass.
                if (cover == Cover.NonBlockingGroup) panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            }
        });
        if (cover == Cover.TopButtonHidden) front.GameObject.SetActive(false);
        if (cover == Cover.TopButtonLocked) front.Interactable = false;

        t.Touch(TouchPhase.Began, new Vector2(20, 0));
        t.Touch(TouchPhase.Ended, new Vector2(20, 0));

        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void AHigherCanvasSortingOrderIsOnTopWhateverTheHierarchyOrder()
    {
        var clicks = new List<string>();
        using var t = new UiTestScene(s =>
        {
            var overlay = new Huewheel.Platform.Engine.GameObject("OverlayCanvas");
            overlay.AddComponent<Canvas>().SortingOrder = 10;
            // Overlay is added before Below, so being added later cannot be what puts it on top;
            // the sorting order does.
            s.AddButton("Overlay", Vector2.Zero, clicks, overlay);
            s.AddButton("Below", Vector2.Zero, clicks);
        });

        t.Touch(TouchPhase.Began, Vector2.Zero);
        t.Touch(TouchPhase.Ended, Vector2.Zero);

        Assert.Equal(new[] { "Overlay" }, clicks);
    }

    [Fact]
    public void PointerOverUiIsReportedForTheFrameOfTheTouch()
    {
        using var t = new UiTestScene(s => s.AddButton("Btn", Vector2.Zero, new List<string>()));
        var seen = new List<bool>();
        var probe = new Huewheel.Platform.Engine.GameObject("probe").AddComponent<OverUiProbe>();
        probe.Seen = seen;

        t.Touch(TouchPhase.Began, Vector2.Zero);
        t.Touch(TouchPhase.Ended, Vector2.Zero);
        t.Touch(TouchPhase.Began, new Vector2(0, 700));

        // Each touch runs an update that adds one sample. The release over the button still counts
        // as over UI, the touch at (0, 700) meets nothing, and earlier samples are ignored.
        Assert.Equal(new[] { true, true, false }, seen.TakeLast(3));
    }
}

/// <summary>
/// Reads the event system in Update, as game code would. An event system must be current, or the
/// read throws.
/// </summary>
public class OverUiProbe : Huewheel.Platform.Engine.Behaviour
{
    public List<bool> Seen = new();
    public override void Update() => Seen.Add(EventSystem.Current!.IsPointerOverGameObject());
}
