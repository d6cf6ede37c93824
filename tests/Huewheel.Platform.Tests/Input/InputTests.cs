/*
 * Drives the platform's input and checks what a game's Update reads back. InputScene loads one
 * scene holding an InputProbe, whose Update turns the pointer, key and touch state of a frame into
 * one line of text. A test feeds touches or keys to the headless host, runs frames and compares
 * the lines in order, so input must be fed before the frame that should see it. The held-key test
 * calls SetKeys directly instead.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.Tests.Input;

/// <summary>Records what the game's Update sees of the pointer and keys, frame by frame.</summary>
public class InputProbe : Behaviour
{
    public readonly List<string> Frames = new();

    /// <summary>
    /// Table order is the order of the words in a line, so reordering it can change what a test
    /// must expect. Escape is checked on its own before it.
    /// </summary>
    static readonly (KeyCode, string)[] Named =
    {
        (KeyCode.Return, "enter"), (KeyCode.Pause, "pause"), (KeyCode.UpArrow, "up"), (KeyCode.DownArrow, "down-arrow"),
        (KeyCode.LeftArrow, "left"), (KeyCode.RightArrow, "right"),
    };

    public override void Update()
    {
        var parts = new List<string>();
        if (Huewheel.Platform.Input.Input.GetMouseButtonDown(0)) parts.Add("down");
        if (Huewheel.Platform.Input.Input.GetMouseButton(0)) parts.Add("held");
        if (Huewheel.Platform.Input.Input.GetMouseButtonUp(0)) parts.Add("up");
        if (Huewheel.Platform.Input.Input.GetMouseButtonDown(1)) parts.Add("right");
        if (Huewheel.Platform.Input.Input.GetKeyDown(KeyCode.Escape)) parts.Add("esc");
        foreach (var (key, word) in Named)
            if (Huewheel.Platform.Input.Input.GetKeyDown(key)) parts.Add(word);
        parts.Add("touches=" + Huewheel.Platform.Input.Input.TouchCount);
        Frames.Add(string.Join(" ", parts));
    }
}

public sealed class InputScene : IDisposable
{
    public readonly HeadlessHost Host = new(seed: 2);
    public readonly InputProbe Probe;

    public InputScene()
    {
        Log.WriteToStandardError = false;
        // A readonly field cannot be set from inside a lambda, so the scene builder fills this
        // local and the constructor copies it once the scene has loaded.
        InputProbe probe = null!;
        Host.Runtime.RegisterScene(0, "input", () => probe = new GameObject("probe").AddComponent<InputProbe>());
        Host.Runtime.LoadSceneNow(0);
        Host.RunFrames(1);
        Probe = probe;
        Probe.Frames.Clear();
    }

    public static Touch Finger(int id, TouchPhase phase, Vector2 at) => new() { FingerId = id, Phase = phase, Position = at, RawPosition = at };

    public void Dispose() => Host.Dispose();
}

public sealed class InputTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void FingerZeroIsTheMouseAndItsPhasesGiveTheButtonEdges()
    {
        using var s = new InputScene();
        var at = new Vector2(100, 200);

        s.Host.TouchDown(InputScene.Finger(0, TouchPhase.Began, at));
        s.Host.RunFrames(1);
        Assert.Equal(new Vector3(100, 200, 0), Huewheel.Platform.Input.Input.MousePosition);
        s.Host.TouchDown(InputScene.Finger(0, TouchPhase.Stationary, at));
        s.Host.RunFrames(1);
        s.Host.TouchDown(InputScene.Finger(0, TouchPhase.Ended, at));
        s.Host.RunFrames(2);

        // The ended touch still counts in the frame that reports the release and is gone in the
        // next, though nothing more was fed in.
        Assert.Equal(new[] { "down held touches=1", "held touches=1", "up touches=1", "touches=0" }, s.Probe.Frames);
    }

    [Fact]
    public void OtherFingersAreTouchesButNotTheMouse()
    {
        using var s = new InputScene();

        s.Host.TouchDown(InputScene.Finger(1, TouchPhase.Began, new Vector2(5, 5)), InputScene.Finger(2, TouchPhase.Began, new Vector2(50, 50)));
        s.Host.RunFrames(1);

        Assert.Equal(new[] { "touches=2" }, s.Probe.Frames);
        // The index is the place in the list, not the finger id: place 1 holds finger 2, and with
        // two touches place 2 is out of range.
        Assert.Equal(2, Huewheel.Platform.Input.Input.GetTouch(1).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Huewheel.Platform.Input.Input.GetTouch(2));
    }

    [Fact]
    public void AKeyPressIsSeenInExactlyOneFrame()
    {
        using var s = new InputScene();

        s.Host.Press(KeyCode.Escape);
        s.Host.RunFrames(1);

        // One frame was asked for but two are recorded, so Press runs a frame itself.
        Assert.Equal(new[] { "esc touches=0", "touches=0" }, s.Probe.Frames);
    }

    [Fact]
    public void HeldKeysGiveOneDownAndOneUpEdge()
    {
        using var s = new InputScene();
        var held = new List<bool>();
        foreach (var now in new[] { true, true, false, false })
        {
            Huewheel.Platform.Input.Input.SetKeys(now ? new[] { KeyCode.Escape } : Array.Empty<KeyCode>());
            held.Add(Huewheel.Platform.Input.Input.GetKeyDown(KeyCode.Escape));
            held.Add(Huewheel.Platform.Input.Input.GetKeyUp(KeyCode.Escape));
        }

        // Pairs of down and up, one per SetKeys call: (true, false), (false, false), (false,
        // true), (false, false). An edge shows only in the call where the key's state differs from
        // the call before.
        Assert.Equal(new[] { true, false, false, false, false, true, false, false }, held);
        Assert.False(Huewheel.Platform.Input.Input.GetKeyDown((KeyCode)999));
    }
}
