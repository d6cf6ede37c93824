/*
 * Times the drawing of one dense scene in a real window and prints the averages. Run loads the
 * scene that Build makes, then steps the engine, draws and swaps in a single loop, leaving the
 * warm-up frames out of the sums. Two clocks run side by side: timestamps round DrawFrame alone,
 * and a stopwatch over the whole loop for the frame rate. On Linux with no DISPLAY,
 * RunUnderVirtualDisplay starts the program again under a virtual screen and the present process
 * measures nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Raylib_cs;

namespace Huewheel.Bench;

/// <summary>
/// The window's drawing: cost of one frame's drawing of a turning skeleton with 300 attachments, and
/// the frame rate reached with no cap. Needs a display; without one it runs itself again under xvfb-run.
/// </summary>
public static class DesktopBench
{
    /// <summary>
    /// Run divides its sums by Frames, so just that many iterations may add to them; the Warmup
    /// ones go first and are drawn but not counted.
    /// </summary>
    const int Attachments = 300, Warmup = 120, Frames = 1200;

    /// <summary>
    /// Turns 40 degrees a second, about 0.67 degrees at the 1/60 s step Run uses, so successive
    /// frames show different poses.
    /// </summary>
    sealed class Spin : Behaviour
    {
        public override void Update() => Transform.LocalRotation += 40f * Time.DeltaTime;
    }

    public static void Run()
    {
        // Tested ahead of the first Raylib call. xvfb-run sets DISPLAY for the program it starts,
        // so the second process passes this test and the restart doesn't repeat.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RunUnderVirtualDisplay();
            return;
        }
        Log.WriteToStandardError = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game opens its window: no multisampling, the renderer's fringe smooths.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Huewheel bench");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("desktop: no window could be opened; skipped");
            return;
        }
        var runtime = Runtime.Create();
        runtime.RegisterScene(0, "bench", Build);
        runtime.LoadSceneNow(0);
        var renderer = new Renderer(new FontCache(FontCache.FindFont())) { SoftEdges = true };
        var lb = Letterbox.Fit(540, 960);
        Huewheel.Platform.Input.Screen.Set(lb.Width, lb.Height, 96f);
        // Zero means no target rate, so EndDrawing doesn't sleep to hold one and the loop runs as
        // fast as it can.
        Raylib.SetTargetFPS(0);

        double drawTicks = 0, flushTicks = 0;
        int shown = 0, redrawn = 0;
        long bytes = 0;
        var all = new Stopwatch();
        for (int i = 0; i < Warmup + Frames; i++)
        {
            // The collection clears the warm-up's garbage before the clock restarts, so its cost
            // falls outside both results.
            if (i == Warmup)
            {
                GC.Collect();
                all.Restart();
            }
            runtime.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The byte counter is read outside the two timestamps, so reading it isn't timed. The
            // engine step above and the swap below aren't either; only the whole-loop stopwatch
            // sees them.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            renderer.DrawFrame(runtime.ActiveScene, lb, Vector2.Zero);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                drawTicks += t1 - t0;
                flushTicks += renderer.LastFlushTicks;
                bytes += b1 - b0;
                shown += renderer.PicturesShown;
                redrawn += renderer.PicturesDrawn;
            }
        }
        all.Stop();
        // Ticks to microseconds per frame: at 10,000,000 ticks a second, 6,000,000 ticks over
        // 1,200 frames make 500 us. The flush is converted alike and is part of the drawing time,
        // so the difference printed below is the rest of the work.
        double drawUs = drawTicks * 1e6 / Stopwatch.Frequency / Frames;
        double flushUs = flushTicks * 1e6 / Stopwatch.Frequency / Frames;
        Console.WriteLine($"desktop draw ({Attachments} attachments, {renderer.LastItemCount} items, {renderer.LastVertexCount} vertices): {drawUs:F1} us/frame"
            + $" ({drawUs - flushUs:F1} building and submitting, {flushUs:F1} GL flush), {(double)bytes / Frames:F1} bytes/frame over {Frames} frames; {shown} kept pictures shown, {redrawn} redrawn");
        Console.WriteLine($"desktop frames per second without the 60 fps cap: {Frames / all.Elapsed.TotalSeconds:F0} fps (whole frame incl. engine, GL flush and swap)");
        runtime.Shutdown();
        // Fonts go before the GL context does.
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    static void RunUnderVirtualDisplay()
    {
        var self = Environment.ProcessPath;
        if (self == null)
        {
            Console.WriteLine("desktop: no display and no way to restart under xvfb-run; skipped");
            return;
        }
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add(self);
        // A framework-dependent run goes through the dotnet host: hand it the entry assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        psi.ArgumentList.Add("desktop");
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("desktop: no display and no xvfb-run; skipped");
        }
    }

    static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var data = new SkeletonData("bench");
        data.Bone("root");
        var skin = data.DefaultSkin;
        for (int i = 0; i < Attachments; i++)
        {
            float a = i * 360f / Attachments;
            string bone = "b" + i, slot = "s" + i;
            // Six rings from 0.6 to 2.6. i % 6 picks both the ring and the shape below, so a ring
            // holds 50 of one kind. Attachment 8 sits at 9.6 degrees on radius 1.4 and is a
            // rectangle.
            float r = 0.6f + (i % 6) * 0.4f;
            data.Bone(bone, "root", r * MathF.Cos(a * MathF.PI / 180f), r * MathF.Sin(a * MathF.PI / 180f), a);
            data.Slot(slot, bone, "a");
            var col = Huewheel.Platform.Graphics.Color.FromHsv(a, 0.8f, 0.95f, i % 5 == 0 ? 0.6f : 1f);
            Shape shape = (i % 6) switch
            {
                0 => Shape.Ring(Vector2.Zero, 0.1f, 0.3f, 0f, 50f, col),
                1 => Shape.Circle(Vector2.Zero, 0.18f, col),
                2 => Shape.Rect(Vector2.Zero, new Vector2(0.4f, 0.25f), 0.06f, col),
                3 => Shape.Symbol(Vector2.Zero, (GlyphKind)(i % 12), 0.15f, col),
                4 => Shape.Line(new[] { new Vector2(-0.2f, 0), new Vector2(0, 0.1f), new Vector2(0.2f, 0) }, 0.04f, col),
                _ => Shape.Label(Vector2.Zero, (i % 100).ToString(), 0.2f, col),
            };
            skin.Add(slot, "a", shape);
        }
        var g = new GameObject("wheel");
        var sk = g.AddComponent<SkeletonAnimation>();
        sk.SkeletonDataAsset = data;
        g.AddComponent<Spin>();
    }
}
