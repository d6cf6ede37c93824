using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Online;

/// <summary>Builds the UI objects of the title and of the online overlays that the lobby places.</summary>
public static class OnlineUi
{
    public static Image Picture(string name, Transform parent, Vector2 at, string sprite, bool catchesTouches = false)
    {
        var s = Assets.Load<Sprite>(sprite) ?? new Sprite(sprite, new Vector2(100, 100));
        return UiKit.Picture(name, parent, at, s, catchesTouches);
    }

    /// <summary>A sign-in button: a badge at its left and a caption, bound to an operation.</summary>
    public static Button SignInButton(string name, Transform parent, Vector2 at, string caption, Behaviour target, string operation, string badge, UiKit.ButtonStyle style)
    {
        var b = UiKit.Button(name, parent, at, new Vector2(720, 140), "", target, operation, style);
        var ink = style == UiKit.ButtonStyle.Primary ? Palette.ButtonText : Palette.Text;
        UiKit.Label(name + "Label", b.Transform, new Vector2(40, 0), new Vector2(540, 120), caption, 54, ink).Effect = TextEffect.None;
        Picture(name + "Badge", b.Transform, new Vector2(-280, 0), badge);
        return b;
    }

    /// <summary>
    /// A window under a dimmer: the skeletal panel (playing "_up" then "_idle" each time it is shown),
    /// a title and a message. Returns the window object (start hidden by the caller) and the message.
    /// </summary>
    public static (GameObject Window, Text Message) ErrorWindow(string name, Transform parent, string skeleton, string title, string message)
    {
        var window = UiKit.Dimmer(name, parent);
        var data = Assets.Load<SkeletonData>(skeleton);
        if (data != null)
        {
            var view = UiKit.View(name + "Panel", window.Transform, Vector2.Zero, data);
            view.GameObject.AddComponent<WindowPop>().Window = skeleton;
        }
        float top = OnlineArt.ErrorWindowSize.Y * 0.5f;
        UiKit.Label(name + "Title", window.Transform, new Vector2(0, top - 190), new Vector2(780, 100), title, 68);
        var text = UiKit.Label(name + "Message", window.Transform, new Vector2(0, 10), new Vector2(760, 220), message, 44, Palette.TextDim);
        return (window, text);
    }

    /// <summary>
    /// The busy and error overlays of the lobby, under the lobby's canvas: "ServerWindow" (spinner) and
    /// "ErrorWindow" (message and a close control that quits). Both start hidden.
    /// </summary>
    public static ServerErrorOverlay AddServerOverlays(Transform canvas)
    {
        var root = UiKit.Node("SeverErrorUI", canvas, Vector2.Zero, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight));
        var ui = root.AddComponent<ServerErrorOverlay>();

        var busy = UiKit.Dimmer("ServerWindow", root.Transform);
        Picture("ServerPanel", busy.Transform, Vector2.Zero, OnlineArt.BusyPanel);
        Picture("ServerSpinner", busy.Transform, new Vector2(0, 50), OnlineArt.Spinner).GameObject.AddComponent<Spin>().DegreesPerSecond = -240f;
        UiKit.Label("ServerText", busy.Transform, new Vector2(0, -120), new Vector2(520, 80), "Saving...", 52);
        busy.SetActive(false);

        var (error, _) = ErrorWindow("ErrorWindow", root.Transform, OnlineArt.ServerErrorWindow, "Connection lost",
            "Your gems could not be saved and\r\nwere not changed. Please restart\r\nthe game to try again.");
        UiKit.Button("ErrorCloseBtn", error.Transform, new Vector2(0, -230), new Vector2(560, 140), "Close game", ui, nameof(ServerErrorOverlay.ErrorDone), UiKit.ButtonStyle.Danger);
        error.SetActive(false);

        ui.ServerWindow = busy;
        ui.ErrorWindow = error;
        return ui;
    }

    /// <summary>The shared status text near the bottom of a canvas.</summary>
    public static StatusLine AddStatusLine(Transform canvas)
    {
        var t = UiKit.Label("StatusLine", canvas, new Vector2(0, -900), new Vector2(1000, 60), "", 34, Palette.TextDim);
        return t.GameObject.AddComponent<StatusLine>();
    }

    /// <summary>The lobby's gem front.</summary>
    public static LobbyGems AddGemFront(Transform parent)
    {
        var g = new GameObject("LobbyGems", parent);
        return g.AddComponent<LobbyGems>();
    }
}

/// <summary>Plays a window's "_up" and then its breathing "_idle" each time the window is shown.</summary>
public sealed class WindowPop : Behaviour
{
    public string Window { get; set; } = "";

    public override void OnEnable()
    {
        var view = GetComponent<SkeletonGraphic>();
        if (view == null || Window.Length == 0) return;
        view.AnimationState.SetAnimation(0, Window + "_up", false);
        view.AnimationState.AddAnimation(0, Window + "_idle", true, 0);
    }
}

/// <summary>Turns its object steadily (spinners, the title's wheel).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;

    // Unscaled: a pause of the game must not freeze the sign of life while the cloud is busy.
    public override void Update() => Transform.Rotate(DegreesPerSecond * Time.UnscaledDeltaTime);
}

/// <summary>Breathes its object's scale gently (the tap-to-play invitation).</summary>
public sealed class Pulse : Behaviour
{
    public float Amount { get; set; } = 0.05f;
    public float Period { get; set; } = 1.4f;
    float t;

    public override void Update()
    {
        t += Time.UnscaledDeltaTime;
        float s = 1f + Amount * MathF.Sin(t * MathF.Tau / Period);
        Transform.LocalScale = new Vector2(s, s);
    }
}
