using System.Numerics;
using Huewheel.Desktop.Audio;
using Huewheel.Desktop.Input;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Raylib_cs;
using EngineScreen = Huewheel.Platform.Input.Screen;

namespace Huewheel.Desktop.Hosting;

/// <summary>The game in a raylib window: input in, one engine frame, sound, then the picture.</summary>
public static class WindowLoop
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    const float FixedFrameSeconds = 1f / 60f;

    public static int Run(DesktopOptions o, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The audio device, the game's services, art and title are made beside the window's opening.
        RaylibAudio? audio = null;
        var runtime = Runtime.Create();
        var fonts = new FontCache(FontCache.FindFont());
        var starter = SessionStarter.Begin(() =>
        {
            audio = RaylibAudio.TryOpen();
            AudioSystem.Reset();
            AudioSystem.Backend = audio != null ? audio : SilentAudioBackend.Instance;
            var session = GameSession.Start(runtime, o, dataDir, headless: false);
            // The title's first frame at the window's opening size: its font sizes rasterised, its shapes made once.
            try { Renderer.PrepareFirstFrame(session.Runtime.ActiveScene, Letterbox.Fit(DefaultWidth, DefaultHeight), fonts); }
            catch (Exception e) { Log.Exception(e, "the first frame could not be readied ahead; it is made when drawn"); }
            return session;
        });
        // The icon is drawn on a spare core while the window opens.
        var icon = Task.Run(() => IconPicture.Rasterise(Huewheel.Game.Art.IconArt.Make(), WindowIconSize));
        bool opened = OpenWindow(icon);
        DisplayProbe.Release();
        if (!opened)
        {
            DriverPreload.Release();
            starter.Abandon();
            audio?.Dispose();
            AudioSystem.Reset();
            Console.Error.WriteLine("Huewheel: cannot open a window (no display?); use --headless to run without one");
            return 1;
        }
        GameSession? session = null;
        Renderer? renderer = null;
        FirstDrawWarmUp? warmUp = null;
        int exitCode = 0;
        try
        {
            session = starter.Wait();
            int? samples = GlSamples.Query();
            // The first frame's atlases upload and its shader variants are made on a spare core while
            // this thread sets up the window, the input and the first engine frame.
            warmUp = FirstDrawWarmUp.Begin(fonts, Letterbox.Fit(DefaultWidth, DefaultHeight));
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(90, 160);
            // On a denser display the window opens at the same physical size, so the picture is drawn with
            // the display's real pixels and text stays crisp.
            float density = Density();
            if (density > 1.01f) FitWindow(density);

            renderer = new Renderer(fonts);
            // Some drivers report a multisampled surface and still rasterise hard edges (Mesa under Xvfb):
            // the renderer's own one-pixel fringe keeps edges smooth either way.
            renderer.SoftEdges = true;
            Log.Info("window: " + (samples?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown") + " samples per pixel; soft edges on");
            var input = new DesktopInput();
            var shake = new ScreenShake();
            int appliedFps = int.MinValue;
            // Screenshots and counted runs step the game clock by whole frames so the picture repeats.
            bool fixedClock = o.Frames.HasValue;
            var stats = o.Stats ? new FrameStats() : null;
            var tally = o.Stats ? new WindowTally() : null;
            var governor = new RenderScaleGovernor(ChooseRenderScale(o, Huewheel.Platform.Storage.Settings.Current).Fixed);
            renderer.RenderScale = governor.Scale;
            int lastWidth = 0, lastHeight = 0;
            double lastCpu = ProcessClock.Seconds();
            long frameBytes = 0;
            long lastFrameEnd = 0;
            long frame = 0;
            Scene? shownScene = null;
            while (true)
            {
                // A minimised window waits for events in here, and what handles them may draw: the context
                // comes back first.
                if (warmUp != null && Raylib.IsWindowState(ConfigFlags.MinimizedWindow)) TakeBack(ref warmUp);
                if (Raylib.WindowShouldClose()) break;

                int fps = PaceFor(frame, Application.TargetFrameRate);
                if (fps != appliedFps)
                {
                    Raylib.SetTargetFPS(fps);
                    appliedFps = fps;
                }

                float wall = Raylib.GetFrameTime();
                float dt = fixedClock ? FixedFrameSeconds : wall;
                var lb = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // The drag threshold and every other physical size follow the display's density.
                EngineScreen.Set(lb.Width, lb.Height, 96f * Density());
                input.Feed(lb, dt);
                // The new size shows from the next frame on.
                if (input.FullscreenPressed) Raylib.ToggleBorderlessWindowed();

                session.Runtime.Frame(dt);
                var scene = session.Runtime.ActiveScene;
                if (!ReferenceEquals(scene, shownScene))
                {
                    if (shownScene != null) CollectBetweenScenes(tally);
                    shownScene = scene;
                }
                for (int v = session.TakeVibrations(); v > 0; v--) shake.Kick();
                float kick = Huewheel.Platform.Graphics.ScreenKicks.Take();
                if (kick > 0f) shake.Kick(kick);
                var offset = shake.Step(fixedClock ? FixedFrameSeconds : wall, lb.Height);

                if (warmUp != null) TakeBack(ref warmUp);
                int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                if (ww != lastWidth || wh != lastHeight)
                {
                    governor.Restart();
                    lastWidth = ww;
                    lastHeight = wh;
                }
                Raylib.BeginDrawing();
                // The renderer fills the window itself, once.
                renderer.DrawFrame(session.Runtime.ActiveScene, lb, offset);
                frame++;
                bool last = o.Frames.HasValue && frame >= o.Frames.Value;
                if (last && o.Screenshot != null && !SaveScreenshot(o.Screenshot, lb)) exitCode = 1;
                Raylib.EndDrawing();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                double cpuNow = ProcessClock.Seconds();
                // Timed from the first drawn frame: what comes before it is start-up.
                if (frame > 1)
                {
                    double seconds = (now - lastFrameEnd) / (double)System.Diagnostics.Stopwatch.Frequency;
                    float drawnAt = governor.Scale;
                    bool changed = governor.Add(seconds, cpuNow - lastCpu, 1.0 / (appliedFps > 0 ? appliedFps : 60));
                    if (changed)
                    {
                        renderer.RenderScale = governor.Scale;
                        Log.Info("render scale " + governor.Scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    if (stats != null)
                    {
                        stats.Add(seconds);
                        if (stats.Count > 0 && !tally!.Started) tally.Begin();
                        long bytes = GC.GetAllocatedBytesForCurrentThread();
                        tally!.Add(seconds, bytes - frameBytes, drawnAt, changed);
                    }
                }
                lastFrameEnd = now;
                lastCpu = cpuNow;
                if (stats != null) frameBytes = GC.GetAllocatedBytesForCurrentThread();
                if (frame == 1)
                {
                    // The start-up benchmark reads this line.
                    double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Log.Info("first frame drawn " + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after start");
                    DriverPreload.Release();
                    // What start-up made lives on: moved out of the young heap once, while the first
                    // picture stands, rather than copied by the first collections in play.
                    GC.Collect(2, GCCollectionMode.Forced, blocking: true);
                    CodeWarmer.Start(typeof(Huewheel.Game.HuewheelGame).Assembly, typeof(Runtime).Assembly, typeof(Huewheel.Platform.Services.EmbeddedServices).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(WindowLoop).Assembly);
                }

                if (Application.QuitRequested)
                {
                    // A screenshot that could not be written still fails the run.
                    if (exitCode == 0) exitCode = Application.ExitCode;
                    break;
                }
                if (last) break;
            }
            // The game saves and closes its services while the window is still open, as it always has.
            var ending = session;
            session = null;
            ending.Dispose();
            if (stats != null)
            {
                Console.Out.WriteLine(stats.Summary());
                Console.Out.WriteLine(tally!.Summary());
            }
        }
        finally
        {
            // The context comes back before anything else draws or closes.
            try { warmUp?.Finish(); }
            catch (InvalidOperationException e) { Log.Exception(e, "the window's GL context was lost"); }
            if (session != null) session.Dispose();
            else if (!starter.Taken) starter.Abandon();
            DriverPreload.Release();
            renderer?.Dispose();
            audio?.Dispose();
            AudioSystem.Reset();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// The command line's scale, else settings.json's "render.scale" (a number; absent = automatic).
    /// A screenshot keeps the window's own resolution unless one is asked for, so its picture repeats.
    /// </summary>
    public static RenderScaleSetting ChooseRenderScale(DesktopOptions o, Huewheel.Platform.Storage.Settings settings)
    {
        if (o.RenderScale is RenderScaleSetting given) return given;
        if (settings.Has(RenderScaleKey))
        {
            double v = settings.GetDouble(RenderScaleKey, double.NaN);
            if (!double.IsNaN(v))
            {
                if (RenderScaleSetting.TryFrom(v, out var fromFile, out var problem)) return fromFile;
                Log.Warning("Settings: \"" + RenderScaleKey + "\" " + problem + "; the scale is chosen automatically");
            }
        }
        return o.Screenshot != null ? new RenderScaleSetting(1f) : RenderScaleSetting.Auto;
    }

    public const string RenderScaleKey = "render.scale";

    /// <summary>
    /// A new scene (each stage is one) has just been built: the last one's objects are garbage and
    /// nothing moves yet. Collecting here keeps the young heap small, so no collection falls in play.
    /// </summary>
    static void CollectBetweenScenes(WindowTally? tally)
    {
        tally?.Settle();
        var before = GC.GetTotalPauseDuration();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        tally?.Induced(GC.GetTotalPauseDuration() - before);
    }

    static void TakeBack(ref FirstDrawWarmUp? warmUp)
    {
        var w = warmUp;
        warmUp = null;
        w?.Finish();
    }

    /// <summary>
    /// The frame rate the window holds before drawing frame <paramref name="framesDrawn"/> + 1 (0 = none):
    /// the game's own, else 60. The first frame is not held: raylib waits out the rest of a frame's time
    /// after the swap, counted from the window's opening, and the start would wait for it.
    /// </summary>
    internal static int PaceFor(long framesDrawn, int targetFrameRate)
        => framesDrawn == 0 ? 0 : targetFrameRate > 0 ? targetFrameRate : 60;

    /// <summary>The display's pixels per 96-dpi pixel, as the window system reports it (1 when it cannot tell).</summary>
    static float Density()
    {
        var scale = Raylib.GetWindowScaleDPI();
        return scale.X is > 0.5f and < 8f ? scale.X : 1f;
    }

    static void FitWindow(float density)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        // At most nine tenths of the monitor's height, keeping 9:16.
        int h = (int)MathF.Round(DefaultHeight * density);
        if (mh > 0) h = Math.Min(h, mh * 9 / 10);
        int w = h * DefaultWidth / DefaultHeight;
        if (w > DefaultWidth && h > DefaultHeight) Raylib.SetWindowSize(w, h);
        Log.Info("display density " + density.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ": window " + w + " x " + h);
    }

    const int WindowIconSize = 64;

    static bool OpenWindow(Task<byte[]> icon)
    {
        // No multisampling: the renderer's soft fringe smooths every edge, and 4x samples cost most of a
        // frame on software GL.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Huewheel");
        if (!Raylib.IsWindowReady()) return false;
        SetIcon(icon);
        return true;
    }

    // Window managers and task bars show it; macOS takes the bundle's icon instead and ignores this.
    static unsafe void SetIcon(Task<byte[]> icon)
    {
        try
        {
            var rgba = icon.GetAwaiter().GetResult();
            fixed (byte* data = rgba)
                Raylib.SetWindowIcon(new Image { Data = data, Width = WindowIconSize, Height = WindowIconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        catch (Exception e) { Log.Exception(e, "the window icon could not be drawn; the window opens without it"); }
    }

    static unsafe bool SaveScreenshot(string path, in Letterbox lb)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The picture as drawn so far this frame, before the buffers swap.
            Rlgl.DrawRenderBatchActive();
            // Read the framebuffer at its real size: raylib's own screen grab multiplies the window size by
            // the display's density, which on X11 (no separate framebuffer scale) reads past the picture.
            int fw = Raylib.GetRenderWidth(), fh = Raylib.GetRenderHeight();
            var image = new Image { Data = Rlgl.ReadScreenPixels(fw, fh), Width = fw, Height = fh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            try
            {
                if (lb.X != 0 || lb.Y != 0 || lb.Width != image.Width || lb.Height != image.Height)
                    Raylib.ImageCrop(ref image, new Rectangle(lb.X, lb.Y, lb.Width, lb.Height));
                if (!Raylib.ExportImage(image, full))
                {
                    Console.Error.WriteLine("Huewheel: cannot write the screenshot \"" + full + "\"");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            Log.Info("screenshot: " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Huewheel: cannot write the screenshot \"" + path + "\": " + e.Message);
            return false;
        }
    }
}
