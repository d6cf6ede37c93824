using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Hosting;

/// <summary>
/// Runs the engine's frame loop on a manual clock with no window: tests, tools and the headless
/// autoplay. Input is injected as taps, clicks and key presses.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<Touch> pendingTouches = new();
    readonly Touch[] none = Array.Empty<Touch>();
    bool releaseNext;
    Vector2 releaseAt;
    readonly List<PadButton> padHeld = new();
    Vector2 stick;

    public HeadlessHost(int? seed = 1, float frameSeconds = 1f / 60f)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Runtime = Runtime.Create();
        if (seed.HasValue) Rand.Seed(seed.Value);
        Screen.Set(540, 960, 96f);
    }

    public Runtime Runtime { get; }
    /// <summary>The game started by <see cref="Start"/>, if any.</summary>
    public IGame? Game { get; private set; }
    public HostContext? Context { get; private set; }

    /// <summary>
    /// Installs a game on this host's runtime with its data in <paramref name="dataDir"/> and loads its
    /// first scene. Sounds are recorded (see Audio.AudioSystem.Recorder) instead of played.
    /// </summary>
    public HostContext Start(IGame game, string dataDir, string? startScene = null, IDictionary<string, string>? options = null)
    {
        if (Game != null) throw new InvalidOperationException("a game is already running on this host");
        Audio.AudioSystem.Reset();
        var ctx = new HostContext(Runtime, dataDir, headless: true) { StartScene = startScene };
        if (options != null) foreach (var kv in options) ctx.Options[kv.Key] = kv.Value;
        Game = game;
        Context = ctx;
        game.Install(ctx);
        Runtime.LoadSceneNow(game.FirstScene(ctx));
        return ctx;
    }
    public float FrameSeconds { get; set; }
    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Runs n frames.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until the given seconds of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        RunFrames(Math.Max(n, 0));
    }

    /// <summary>Runs frames until the condition holds or the time limit (unscaled seconds) passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int n = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void Step()
    {
        if (pendingTouches.Count > 0)
        {
            Input.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pendingTouches));
            pendingTouches.Clear();
        }
        else if (releaseNext)
        {
            releaseNext = false;
            Span<Touch> up = stackalloc Touch[1];
            up[0] = new Touch { FingerId = 0, Position = releaseAt, RawPosition = releaseAt, Phase = TouchPhase.Ended, TapCount = 1 };
            Input.Input.SetTouches(up);
        }
        else Input.Input.SetTouches(none);
        // The fake pad goes through the same mapping as a real one.
        Pad.Feed(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(padHeld), stick);
        // Storage work started in one frame delivers in the next, whatever the disk: the manual clock
        // must not run ahead of the services' worker threads.
        Runtime.WaitForBackgroundWork?.Invoke();
        Runtime.Frame(FrameSeconds);
    }

    /// <summary>Presses at a screen point in the next frame and releases in the frame after.</summary>
    public void TapScreen(Vector2 screen, int fingerId = 0)
    {
        pendingTouches.Add(new Touch { FingerId = fingerId, Position = screen, RawPosition = screen, Phase = TouchPhase.Began, TapCount = 1 });
        releaseNext = true;
        releaseAt = screen;
    }

    /// <summary>A tap at a world point (through the main camera) on the next frame.</summary>
    public void Tap(Vector2 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("the loaded scene has no camera");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        TapScreen(new Vector2(s.X, s.Y));
    }

    /// <summary>Several touches beginning in the same frame (multi-finger).</summary>
    public void TouchDown(params Touch[] touches) => pendingTouches.AddRange(touches);

    /// <summary>Clicks the UI object of this name at its centre (press and release) and runs the two frames.</summary>
    public void Click(string objectName)
    {
        var g = GameObject.Find(objectName) ?? throw new InvalidOperationException("no active object named \"" + objectName + "\"");
        TapScreen(CanvasSpace.ScreenCentreOf(g));
        RunFrames(2);
    }

    /// <summary>Reports a key press in the next frame.</summary>
    public void Press(KeyCode key)
    {
        Input.Input.PressKey(key);
        // PressKey marks the current frame; the next Step's frame reads it before clearing.
        Step();
    }

    /// <summary>Presses each key in turn, one frame each.</summary>
    public void Press(params KeyCode[] keys)
    {
        foreach (var k in keys) Press(k);
    }

    /// <summary>The fake gamepad's mapping to keys (the desktop host feeds a real pad through the same class).</summary>
    public GamepadMapper Pad { get; } = new();

    /// <summary>Holds a pad button down in the next frame and lets it go in the one after (two frames run).</summary>
    public void PressPad(PadButton button)
    {
        padHeld.Add(button);
        Step();
        padHeld.Remove(button);
        Step();
    }

    /// <summary>Holds a pad button until <see cref="ReleasePad"/>.</summary>
    public void HoldPad(PadButton button)
    {
        if (!padHeld.Contains(button)) padHeld.Add(button);
    }

    public void ReleasePad(PadButton button) => padHeld.Remove(button);

    /// <summary>Leans the fake pad's left stick (x right, y up, -1..1) from the next frame on, until changed.</summary>
    public void SetStick(Vector2 leaning) => stick = leaning;

    /// <summary>
    /// Ends the program as a closed window would: the game's quitting step runs and the completions of
    /// what it waits for land (no frame runs). Call before <see cref="Dispose"/>; true when nothing was left unfinished.
    /// </summary>
    public bool Quit(double maxWaitSeconds = Runtime.QuitWaitSeconds)
        => Runtime.Quit(maxWaitSeconds, () => Runtime.WaitForBackgroundWork?.Invoke());

    public void Dispose()
    {
        Runtime.Shutdown();
        Game?.Shutdown();
        Game = null;
    }
}
