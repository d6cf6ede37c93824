using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using EngineInput = Huewheel.Platform.Input.Input;
using Touch = Huewheel.Platform.Input.Touch;

namespace Huewheel.Desktop.Hosting;

/// <summary>No window, no audio: frames of 1/60 s of game time as fast as the machine allows.</summary>
public static class HeadlessLoop
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(DesktopOptions o, string dataDir)
    {
        AudioSystem.Reset();
        // Nothing listens: a silent backend instead of the recorder, which would keep every sound for the whole run.
        AudioSystem.Backend = SilentAudioBackend.Instance;
        using var session = GameSession.Start(o, dataDir, headless: true);
        // The JIT works beside the loop instead of in it.
        Rendering.CodeWarmer.Start(typeof(Huewheel.Game.HuewheelGame).Assembly, typeof(Runtime).Assembly, typeof(Huewheel.Platform.Services.EmbeddedServices).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        long frames = 0;
        while (!Application.QuitRequested)
        {
            if (o.Frames.HasValue && frames >= o.Frames.Value) break;
            RunFrame(session);
            frames++;
        }
        return Application.QuitRequested ? Application.ExitCode : 0;
    }

    internal static void RunFrame(GameSession session)
    {
        // The game clock runs far ahead of the wall clock: let storage work started last frame finish
        // first, so its completion lands in the next frame as it would at 60 frames per second.
        EmbeddedServices.Current?.WaitForStorage();
        // No finger is down unless the built-in player taps in this frame: a lifted finger is reported
        // once, as a window reports it, not in every frame until the next tap.
        EngineInput.SetTouches(ReadOnlySpan<Touch>.Empty);
        session.Runtime.Frame(FrameSeconds);
        session.TakeVibrations();
        Huewheel.Platform.Graphics.ScreenKicks.Take();
    }
}
