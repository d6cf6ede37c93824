using System.Numerics;
using Huewheel.Game.art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.online;

/// <summary>Builds the UI objects of the title and of the online overlays that the lobby places.</summary>
public static class OnlineUi
{
    public static GameObject Node(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = new Vector3(at, 0);
        g.AddComponent<UIRect>().size = size;
        return g;
    }

    public static Image Picture(string name, Transform parent, Vector2 at, string sprite, bool catchesTouches = false)
    {
        var s = Assets.Load<Sprite>(sprite);
        var g = Node(name, parent, at, s?.size ?? new Vector2(100, 100));
        var img = g.AddComponent<Image>();
        img.sprite = s;
        img.raycastTarget = catchesTouches;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var g = Node(name, parent, at, size);
        var t = g.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.effect = TextEffect.Shadow;
        return t;
    }

    /// <summary>A wide button with a caption (and an optional badge at its left) bound to an operation.</summary>
    public static Button WideButton(string name, Transform parent, Vector2 at, string caption, Behaviour target, string operation, string? badge = null, Color? captionColor = null)
    {
        var img = Picture(name, parent, at, OnlineArt.WideButton, catchesTouches: true);
        var b = img.gameObject.AddComponent<Button>();
        b.Bind(target, operation);
        float x = badge == null ? 0 : 50;
        Label(name + "Label", img.transform, new Vector2(x, 0), new Vector2(560, 120), caption, 56, captionColor ?? new Color(0.12f, 0.12f, 0.22f)).effect = TextEffect.None;
        if (badge != null) Picture(name + "Badge", img.transform, new Vector2(-270, 0), badge);
        return b;
    }

    /// <summary>A full-canvas dimmer that keeps touches from reaching what lies behind an overlay.</summary>
    public static GameObject Blocker(string name, Transform parent)
    {
        var img = Picture(name, parent, Vector2.Zero, OnlineArt.Dimmer, catchesTouches: true);
        return img.gameObject;
    }

    /// <summary>
    /// The busy and error overlays of the lobby, under the lobby's canvas: "ServerWindow" (spinner) and
    /// "ErrorWindow" (message and a close control that quits). Both start hidden.
    /// </summary>
    public static SeverErrorUI AddServerOverlays(Transform canvas)
    {
        var root = new GameObject("SeverErrorUI", canvas);
        var ui = root.AddComponent<SeverErrorUI>();

        var busy = Blocker("ServerWindow", root.transform);
        var spinner = Picture("ServerSpinner", busy.transform, new Vector2(0, 60), OnlineArt.Spinner);
        spinner.gameObject.AddComponent<Spin>().degreesPerSecond = -240f;
        Label("ServerText", busy.transform, new Vector2(0, -110), new Vector2(800, 80), "Saving to the cloud...", 52, Color.white);
        busy.SetActive(false);

        var error = Blocker("ErrorWindow", root.transform);
        Picture("ErrorPanel", error.transform, Vector2.Zero, OnlineArt.ErrorPanel);
        Label("ErrorTitle", error.transform, new Vector2(0, 110), new Vector2(780, 90), "Connection lost", 64, Color.white);
        Label("ErrorMessage", error.transform, new Vector2(0, 10), new Vector2(780, 80), "Your gems were not changed.", 44, new Color(1, 1, 1, 0.8f));
        WideButton("ErrorCloseBtn", error.transform, new Vector2(0, -200), "Close game", ui, nameof(SeverErrorUI.Error_done));
        error.SetActive(false);

        ui.ServerWindow = busy;
        ui.ErrorWindow = error;
        return ui;
    }

    /// <summary>The shared status text at the bottom of a canvas.</summary>
    public static Manager_Status AddStatusLine(Transform canvas)
    {
        var t = Label("StatusLine", canvas, new Vector2(0, -900), new Vector2(1000, 60), "", 34, new Color(1, 1, 1, 0.75f));
        return t.gameObject.AddComponent<Manager_Status>();
    }

    /// <summary>The lobby's gem front.</summary>
    public static GoogleManager_Ingame AddGemFront(Transform? parent = null)
    {
        var g = new GameObject("GoogleManager_Ingame", parent);
        return g.AddComponent<GoogleManager_Ingame>();
    }
}

/// <summary>Turns its object steadily (spinners, the title's wheel).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 30f;

    // Unscaled: a pause of the game must not freeze the sign of life while the cloud is busy.
    public override void Update() => transform.Rotate(degreesPerSecond * Time.unscaledDeltaTime);
}

/// <summary>Breathes its object's scale gently (the tap-to-play invitation).</summary>
public sealed class Pulse : Behaviour
{
    public float amount = 0.06f;
    public float period = 1.4f;
    float t;

    public override void Update()
    {
        t += Time.unscaledDeltaTime;
        float s = 1f + amount * MathF.Sin(t * MathF.Tau / period);
        transform.localScale = new Vector2(s, s);
    }
}
