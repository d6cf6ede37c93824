/*
 * Brings up the game's screens one by one and fails when two visible texts share an area at any of
 * several window sizes. A screen name picks a builder from `Screens`, which returns a running
 * fixture that the test disposes. `Overlaps` then collects the UI draw list, `Measure` turns each
 * text into a box in canvas coordinates, and `Hidden` drops pairs with an opaque panel between
 * them. Draw order decides what covers what, so list indexes are kept with the boxes. The window
 * size is global state, set for each measurement and put back at the end.
 */
using System.Globalization;
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;
using PScreen = Huewheel.Platform.Input.Screen;

namespace Huewheel.Game.Tests.Layout;

/// <summary>
/// Every screen, drawn at several window sizes: no text the player can see lies over another one,
/// measured with the typeface the desktop draws with. A text hidden under an opaque panel drawn
/// between the two does not count.
/// </summary>
public sealed class TextOverlapTests
{
    /// <summary>
    /// Builders return either kind of fixture as a plain disposable, and anything else fails the
    /// cast. The outer one is what must be disposed.
    /// </summary>
    static HeadlessGameFixture Fixture(IDisposable d) => d is StageFixture s ? s.Game : (HeadlessGameFixture)d;

    /// <summary>
    /// The login failure is raised only once the title is ready, so its window opens over the
    /// finished screen.
    /// </summary>
    static IDisposable Title(bool error)
    {
        var f = new HeadlessGameFixture(seed: 1);
        Assert.True(f.RunUntil(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20), "the title never became ready");
        if (error) TitleScreen.Instance!.LoginFail();
        f.RunSeconds(1.5f);
        return f;
    }

    /// <summary>
    /// Gems are set before the first wait, so the labels show them before `then` acts. The second
    /// wait lets whatever `then` opened finish moving.
    /// </summary>
    static IDisposable Lobby(Action<HeadlessGameFixture>? then = null, string gems = "1000")
    {
        var f = StartLobby();
        PlayerProfile.Gem = gems;
        f.RunSeconds(1.5f);
        then?.Invoke(f);
        f.RunSeconds(1.5f);
        return f;
    }

    /// <summary>
    /// Starts a new player on a fixed day without taking the reward, so the daily reward window is
    /// still up.
    /// </summary>
    static IDisposable FreshLobby()
    {
        var f = new HeadlessGameFixture(startScene: "lobby", seed: 1, now: Day1);
        UntilScene(f, 1);
        f.RunSeconds(2f);
        return f;
    }

    /// <summary>
    /// Frozen balls keep the board full while the screen settles. `settle` is how long a screen
    /// needs after `then`, down to 0.3 s for the shop without enough gems.
    /// </summary>
    static IDisposable Stage(Action<StageFixture>? then = null, int stage = 5, float settle = 2.5f)
    {
        var s = new StageFixture(stage: stage, items: () => RunItems.ItemFrozen = true);
        Assert.True(s.Game.RunUntil(() => s.Rack.BallsOnBoard >= 3, 10), "no balls were dealt");
        then?.Invoke(s);
        s.Game.RunSeconds(settle);
        return s;
    }

    /// <summary>
    /// The values are functions, so a theory case builds its own screen and no others.
    /// </summary>
    static readonly Dictionary<string, Func<IDisposable>> Screens = new()
    {
        ["title"] = () => Title(error: false),
        ["title, its error window"] = () => Title(error: true),
        ["lobby"] = () => Lobby(),
        ["lobby, not enough gems"] = () => Lobby(f => f.Host.Click("snail3btn"), gems: "0"),
        ["lobby, snail panel closed"] = () => Lobby(f => f.Host.Click("_X_IconBtn")),
        ["settings"] = () => Lobby(f => f.Host.Click("setting")),
        ["gem window"] = () => Lobby(f => f.Host.Click("store")),
        ["daily reward"] = FreshLobby,
        ["snail result"] = () =>
        {
            var f = StartLobby();
            PlayerProfile.Gem = "1000";
            f.RunSeconds(1.5f);
            f.Host.Click("snail1btn");
            // Waits for the result object itself, as a fixed delay could measure the screen before
            // the draw has ended.
            Assert.True(Settle(f, () => Any("Gacha_obj")?.ActiveSelf == true, 5), "no result");
            f.RunSeconds(1f);
            return f;
        },
        ["play"] = () => Stage(),
        ["pause"] = () => Stage(s => s.Game.Host.Click("PauseBtn"), settle: 1.5f),
        ["lost"] = () => Stage(s => s.Manager.GameOver()),
        ["result"] = () => Stage(s =>
        {
            s.Manager.GameOver();
            s.Game.RunSeconds(2f);
            s.Manager.ExitGetResult();
        }),
        ["save failed"] = () => Stage(s =>
        {
            // The order matters: the loss, then the result, then the failed save, with time
            // between them so that each window is up before the next call.
            s.Manager.GameOver();
            s.Game.RunSeconds(2f);
            s.Manager.ExitGetResult();
            s.Game.RunSeconds(1.5f);
            s.Manager.SynchronizationFail();
        }),
        ["item shop"] = () => Stage(s => s.Manager.GameWin(), settle: 3f),
        ["item shop, not enough gems"] = () => Stage(s =>
        {
            // Emptied before the win, so the click on the shield cannot be paid for and the shop
            // shows its refusal.
            PlayerProfile.Gem = "0";
            s.Manager.GameWin();
            s.Game.RunSeconds(2.5f);
            s.Game.Host.Click("ItemBtn_shield");
        }, settle: 0.3f),
        ["all clear"] = () => Stage(s => s.Manager.GameWin(), stage: 100, settle: 2f),
    };

    /// <summary>
    /// Passes names rather than builders, so the test runner can list and show each case.
    /// </summary>
    public static TheoryData<string> ScreenNames() => new(Screens.Keys);

    /// <summary>Picture sizes (the 9:16 area a window shows): a small window, the default, fullscreen 1920 x 1080, a tall 1080 x 1920.</summary>
    static readonly (int W, int H)[] Sizes = { (360, 640), (540, 960), (607, 1080), (1080, 1920) };

    /// <summary>
    /// Read once, at the first measurement, and shared by the tests. A missing file fails the test
    /// with its path instead of an I/O error.
    /// </summary>
    static readonly Lazy<FontMetrics> Font = new(() =>
    {
        Assert.True(File.Exists(FontMetrics.DesktopFont), "the game's typeface is missing (" + FontMetrics.DesktopFont + ")");
        return new FontMetrics(FontMetrics.DesktopFont);
    });

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void NoTextLiesOverAnother(string screen)
    {
        using var d = Screens[screen]();
        var f = Fixture(d);
        // Collected over the four sizes, so one failure lists them all. The `finally` puts back
        // 540 x 960 even after an exception, because later tests read the same static screen.
        var faults = new List<string>();
        try
        {
            foreach (var (w, h) in Sizes)
            {
                PScreen.Set(w, h, 96f);
                foreach (var o in Overlaps(f.Host.Scene)) faults.Add(w + "x" + h + ": " + o);
            }
        }
        finally { PScreen.Set(540, 960, 96f); }
        Assert.True(faults.Count == 0, screen + ": texts overlap:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// A check of the checker: if the walk found nothing at all, the theory above would pass on
    /// every screen.
    /// </summary>
    [Fact]
    public void TheWalkFindsTwoTextsDrawnOverEachOther()
    {
        using var f = StartLobby();
        f.RunSeconds(2f);
        // Alone on the screen: the lobby is put away.
        GameObject.Find("Canvas")!.SetActive(false);
        var probes = new GameObject("ProbeCanvas");
        probes.AddComponent<Canvas>();
        var canvas = probes.Transform;
        // Size 40 gives a box 33.6 high (40 less 3.2 at each edge). Centres 20 apart therefore
        // share 13.6, while the third label, at least 100 from both, stays clear.
        UiKitLabel("ProbeA", canvas, new Vector2(0, 0), "Overlapping words", 40);
        UiKitLabel("ProbeB", canvas, new Vector2(60, 20), "more words", 40);
        UiKitLabel("ProbeC", canvas, new Vector2(0, 120), "Clear of both", 40);
        var found = Overlaps(f.Host.Scene).ToArray();
        // Exactly one report is expected, so copies of a text drawn for outline or shadow must
        // have been merged.
        Assert.Single(found, o => o.Contains("ProbeA", StringComparison.Ordinal) && o.Contains("ProbeB", StringComparison.Ordinal));
        Assert.DoesNotContain(found, o => o.Contains("ProbeC", StringComparison.Ordinal));
    }

    static void UiKitLabel(string name, Transform parent, Vector2 at, string text, float size)
        => Huewheel.Game.Art.UiKit.Label(name, parent, at, new Vector2(600, 60), text, size, Color.White);

    /// <summary>
    /// `Index` is the place in the draw list, where a later item lies on top. `Min` and `Max` are
    /// canvas coordinates, after the item's transform.
    /// </summary>
    sealed record Box(int Index, string Owner, string Text, object? Group, Vector2 Min, Vector2 Max);

    /// <summary>
    /// Runs lazily, and the measuring depends on the current window size, so go through the result
    /// before changing that size.
    /// </summary>
    static IEnumerable<string> Overlaps(Scene scene)
    {
        var world = new RenderList();
        var ui = new RenderList();
        // The world list is only there because the collector fills both. Only UI texts are
        // compared.
        RenderCollector.Collect(scene, world, ui);
        var texts = new List<Box>();
        for (int i = 0; i < ui.Count; i++)
        {
            ref var item = ref ui[i];
            var s = item.Shape;
            string text = item.TextOverride ?? s.Text;
            if (s.Kind != ShapeKind.Text || string.IsNullOrWhiteSpace(text) || s.FontSize <= 0) continue;
            // Tint and shape alpha multiply, so 0.5 and 0.2 give 0.1, too faint to count as seen.
            if (item.Tint.A * s.Color.A < 0.15f) continue;
            var box = Measure(i, in item, text);
            // A text's outline and shadow copies lie over the text itself: one box for all of them.
            int same = texts.FindIndex(t => t.Group == box.Group && t.Text == box.Text && Touch(t, box));
            // The merged box grows to hold both copies and takes the later copy's index, so a
            // panel hides the lower text only if drawn after its last copy.
            if (same < 0) texts.Add(box);
            else texts[same] = box with { Min = Vector2.Min(box.Min, texts[same].Min), Max = Vector2.Max(box.Max, texts[same].Max) };
        }
        for (int a = 0; a < texts.Count; a++)
        {
            for (int b = a + 1; b < texts.Count; b++)
            {
                var x = texts[a];
                var y = texts[b];
                // The shared area runs from the larger minimum to the smaller maximum. Boxes
                // spanning 0 to 100 and 100 to 150 give 100 and 100, so texts that merely meet at
                // an edge are passed over.
                var min = Vector2.Max(x.Min, y.Min);
                var max = Vector2.Min(x.Max, y.Max);
                if (max.X <= min.X || max.Y <= min.Y) continue;
                if (Hidden(ui, x.Index, y.Index, min, max)) continue;
                yield return "\"" + x.Text + "\" (" + x.Owner + ") and \"" + y.Text + "\" (" + y.Owner + ") share "
                    + (max.X - min.X).ToString("0", CultureInfo.InvariantCulture) + " x " + (max.Y - min.Y).ToString("0", CultureInfo.InvariantCulture) + " canvas px";
            }
        }
    }

    /// <summary>
    /// Counts a shared edge as touching, unlike the overlap test above, since here it only decides
    /// whether copies belong together.
    /// </summary>
    static bool Touch(Box a, Box b) => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    /// <summary>
    /// Builds the box in the text's own coordinates first and transforms it last, so scaled or
    /// turned texts are measured where they are drawn.
    /// </summary>
    static Box Measure(int index, in DrawItem item, string text)
    {
        var s = item.Shape;
        var m = item.Transform;
        // The length of the transformed vertical unit vector, which stays right when the item is
        // rotated.
        float scaleY = new Vector2(m.M21, m.M22).Length();
        // Height on the real screen selects the atlas size whose rounded advances give the width.
        // Size 20 at scale 0.5 is 10 pixels and uses atlas 10, at scale 1 it uses 24, so widths
        // can differ between window sizes.
        float pixelHeight = s.FontSize * scaleY * CanvasSpace.Scale;
        var lines = text.Split('\n');
        float width = lines.Max(l => Font.Value.Width(l, s.FontSize, pixelHeight));
        float lineH = s.FontSize * 1.15f;
        // Three lines at size 40 give 40 + 2 * 46 = 132. The last line adds no spacing below it.
        float height = s.FontSize + (lines.Length - 1) * lineH;
        float left = s.Align switch
        {
            TextAlign.Left => s.Center.X,
            TextAlign.Right => s.Center.X - width,
            _ => s.Center.X - width * 0.5f,
        };
        // The em box is taller than the ink (accents above, descenders below): a few per cent off each edge.
        float inset = s.FontSize * 0.08f;
        // One pixel comes off each side as well, so neighbours that just meet are not reported.
        var lo = new Vector2(left + 1f, s.Center.Y - height * 0.5f + inset);
        var hi = new Vector2(left + width - 1f, s.Center.Y + height * 0.5f - inset);
        var (min, max) = Bounds(m, lo, hi);
        // A group that is no component, or a destroyed one, has no name to report.
        string owner = item.Group is Component c && !c.IsDestroyed ? c.GameObject.Name : "?";
        return new Box(index, owner, text.Replace('\n', ' '), item.Group, min, max);
    }

    /// <summary>
    /// All four corners are transformed because a rotation or flip changes which are outermost: 100
    /// x 20 turned by 90 degrees becomes 20 x 100. At other angles the result is larger than the
    /// shape.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Bounds(in Matrix3x2 m, Vector2 lo, Vector2 hi)
    {
        Span<Vector2> corners = stackalloc Vector2[] { lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y) };
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in corners)
        {
            var q = Vector2.Transform(p, m);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (min, max);
    }

    // An opaque filled panel drawn after the lower text and before the upper one, over their whole shared area.
    static bool Hidden(RenderList ui, int lower, int upper, Vector2 min, Vector2 max)
    {
        for (int k = lower + 1; k < upper; k++)
        {
            ref var item = ref ui[k];
            var s = item.Shape;
            // A shape with a thickness is only an outline, and one below 0.9 alpha lets the text
            // beneath show through.
            if (s.Thickness > 0 || item.Tint.A * s.Color.A < 0.9f) continue;
            Vector2 lo, hi;
            if (s.Kind == ShapeKind.RoundedRect)
            {
                lo = s.Center - s.Size * 0.5f;
                hi = s.Center + s.Size * 0.5f;
            }
            else if (s.Kind == ShapeKind.Circle)
            {
                // A square of half side 0.7 r fits inside the circle: with radius 100 its corners
                // lie about 99 from the centre, so the area it claims is really covered.
                var half = new Vector2(s.Radius * 0.7f);
                lo = s.Center - half;
                hi = s.Center + half;
            }
            else continue;
            var (cmin, cmax) = Bounds(item.Transform, lo, hi);
            // One panel has to cover the whole shared area alone. Two that cover half each do not
            // hide the text.
            if (cmin.X <= min.X && cmin.Y <= min.Y && cmax.X >= max.X && cmax.Y >= max.Y) return true;
        }
        return false;
    }
}
