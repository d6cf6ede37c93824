using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;
using EngineInput = Huewheel.Platform.Input.Input;

namespace Huewheel.Game.AutoPlay;

/// <summary>
/// Taps as a finger would: a touch that begins in the next frame and ends in the one after, fed into
/// the engine's input before the UI and the scene read it (the main-thread queue runs after the host
/// has set the frame's touches and before anything looks at them).
/// </summary>
public static class TapInjector
{
    public const int Finger = 0;

    static readonly Action ApplyBeginAction = ApplyBegin, ApplyEndAction = ApplyEnd;
    sealed class State
    {
        internal readonly Touch[] one = new Touch[1];
        internal Vector2 at;
        internal int phase; // 0 idle, 1 begin queued, 2 down (end queued)
        internal int postedFrame;
    }

    static State S => Session.Current.Get<State>();

    // A queue dropped with its runtime would leave a tap half done for ever.
    public static bool Busy
    {
        get
        {
            var s = S;
            return s.phase != 0 && Time.FrameCount - s.postedFrame <= 4;
        }
    }

    /// <summary>Taps a screen point (pixels from the bottom-left); false while the last tap is still under way.</summary>
    public static bool TapScreen(Vector2 screen)
    {
        if (Busy) return false;
        var s = S;
        s.at = screen;
        s.postedFrame = Time.FrameCount;
        s.phase = 1;
        MainThread.Post(ApplyBeginAction);
        return true;
    }

    /// <summary>Taps a world point through the main camera.</summary>
    public static bool TapWorld(Vector2 world)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return TapScreen(new Vector2(s.X, s.Y));
    }

    /// <summary>Taps the middle of a UI object, where a finger would press it.</summary>
    public static bool TapUi(GameObject g) => TapScreen(CanvasSpace.ScreenCentreOf(g));

    // A tap asked for just before a hit's stop lands once the action moves again, at the moment of play it was meant for.
    static bool Stopped() => Huewheel.Game.InGame.PlayJuice.Instance?.Stopping == true;

    static void ApplyBegin()
    {
        var s = S;
        if (Stopped())
        {
            s.postedFrame = Time.FrameCount;
            MainThread.Post(ApplyBeginAction);
            return;
        }
        s.one[0] = new Touch { FingerId = Finger, Position = s.at, RawPosition = s.at, Phase = TouchPhase.Began, TapCount = 1 };
        EngineInput.SetTouches(s.one);
        s.phase = 2;
        MainThread.Post(ApplyEndAction);
    }

    static void ApplyEnd()
    {
        var s = S;
        s.one[0] = new Touch { FingerId = Finger, Position = s.at, RawPosition = s.at, Phase = TouchPhase.Ended, TapCount = 1 };
        EngineInput.SetTouches(s.one);
        s.phase = 0;
    }

    /// <summary>Forgets a tap in flight (a new runtime drops the main-thread queue).</summary>
    public static void Reset() => S.phase = 0;
}
