/*
 * Hosts a small UI scene for the tests and turns canvas points into touches on it. The constructor
 * registers the scene, loads it and runs one frame, so the objects made by the build callback
 * exist and have been through a frame when it returns. Add and AddButton may be called inside that
 * callback or later, as they need only CanvasRoot. Dispose ends the host, so a test keeps the
 * scene in a using declaration.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

/// <summary>A headless host with one scene: a canvas root, an event system, and whatever the test adds under the canvas.</summary>
public sealed class UiTestScene : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Null until the scene callback has run, which happens inside the constructor.
    /// </summary>
    public GameObject CanvasRoot = null!;
    public EventSystem Events = null!;

    public UiTestScene(Action<UiTestScene> build)
    {
        Log.WriteToStandardError = false;
        // The log is static, so entries left by an earlier scene are dropped before this host
        // starts.
        Log.Clear();
        Host = new HeadlessHost(seed: 3);
        Host.Runtime.RegisterScene(0, "ui", () =>
        {
            // The canvas and event system come before build, because the callback parents its
            // objects to CanvasRoot.
            CanvasRoot = new GameObject("Canvas");
            CanvasRoot.AddComponent<Canvas>();
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            build(this);
        });
        Host.Runtime.LoadSceneNow(0);
        Host.RunFrames(1);
    }

    public GameObject Add(string name, Vector2 canvasPos, Vector2 size, GameObject? parent = null)
    {
        var g = new GameObject(name, (parent ?? CanvasRoot).Transform);
        // The position is local to the parent, so it equals the canvas position only under a
        // parent that is unscaled and at the origin.
        g.Transform.LocalPosition = new Vector3(canvasPos, 0);
        g.AddComponent<UIRect>().Size = size;
        return g;
    }

    public Button AddButton(string name, Vector2 canvasPos, List<string> clicks, GameObject? parent = null)
    {
        var g = Add(name, canvasPos, new Vector2(200, 120), parent);
        g.AddComponent<Image>();
        var b = g.AddComponent<Button>();
        // Each click adds the button's name, so the list shows which buttons were pressed, in what
        // order and how often.
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>One frame with one finger 0 touch in the given phase at a canvas point.</summary>
    public void Touch(TouchPhase phase, Vector2 canvasPos)
    {
        var s = CanvasSpace.ToScreen(canvasPos);
        // TouchDown is used for every phase, Ended included; the Phase field tells them apart.
        // Finger 0 throughout makes successive calls one gesture.
        Host.TouchDown(new Touch { FingerId = 0, Position = s, RawPosition = s, Phase = phase, TapCount = 1 });
        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A component whose operations buttons bind to by name.</summary>
public class ClickTarget : Behaviour
{
    /// <summary>
    /// Operations are recorded in call order with the argument after a colon, as in "SetGacha:5",
    /// so a test can check both the binding and the value passed.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Clicked() => Calls.Add("Clicked");
    public void ItemClick(string itemName) => Calls.Add("ItemClick:" + itemName);
    public void SetGacha(int price) => Calls.Add("SetGacha:" + price);
}
