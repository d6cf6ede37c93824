using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Hosting;

/// <summary>
/// Loads the system's GL driver on a spare core while the window opens. Most of a window's opening
/// on Linux is the driver library and its compiler being loaded and linked when the GL context is
/// made; an EGL display of its own, with no window and no X connection, makes the loader do that
/// work beside the window instead. The window's context then finds the libraries already in memory.
/// The display is let go again once the window has drawn.
/// </summary>
public sealed class DriverPreload
{
    /// <summary>What the preload came to.</summary>
    public enum Outcome { Running, Loaded, Unavailable, Released }

    const int EglPlatformSurfacelessMesa = 0x31DD;
    const string DefaultLibrary = "libEGL.so.1";

    static DriverPreload? current;

    readonly Thread thread;
    readonly ManualResetEventSlim release = new();
    volatile Outcome outcome = Outcome.Running;

    DriverPreload(string library)
    {
        thread = new Thread(() => Run(library)) { IsBackground = true, Name = "GL driver preload" };
    }

    /// <summary>What has happened so far.</summary>
    public Outcome State => outcome;

    /// <summary>Starts loading the driver beside whatever the caller does next (Linux and FreeBSD only).</summary>
    public static void Begin()
    {
        if (current != null || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return;
        current = Start(DefaultLibrary);
    }

    /// <summary>Lets the preload's display go (once the window has drawn); returns at once.</summary>
    public static void Release()
    {
        var p = current;
        current = null;
        p?.LetGo();
    }

    /// <summary>A preload through the given EGL library.</summary>
    internal static DriverPreload Start(string library)
    {
        var p = new DriverPreload(library);
        p.thread.Start();
        return p;
    }

    internal void LetGo() => release.Set();

    /// <summary>Waits for the preload's thread to end (after <see cref="LetGo"/>).</summary>
    internal bool Join(TimeSpan timeout) => thread.Join(timeout);

    unsafe void Run(string library)
    {
        // Any failure only means the window loads the driver itself, as it always did.
        try
        {
            if (!NativeLibrary.TryLoad(library, out var egl)
                || !NativeLibrary.TryGetExport(egl, "eglGetPlatformDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(egl, "eglInitialize", out var initialize)
                || !NativeLibrary.TryGetExport(egl, "eglTerminate", out var terminate))
            {
                outcome = Outcome.Unavailable;
                return;
            }
            var display = ((delegate* unmanaged<int, IntPtr, IntPtr, IntPtr>)getDisplay)(EglPlatformSurfacelessMesa, IntPtr.Zero, IntPtr.Zero);
            int major, minor;
            if (display == IntPtr.Zero || ((delegate* unmanaged<IntPtr, int*, int*, uint>)initialize)(display, &major, &minor) == 0)
            {
                outcome = Outcome.Unavailable;
                return;
            }
            outcome = Outcome.Loaded;
            // Held until the window's own context is made, so nothing loaded here is unloaded before it.
            release.Wait();
            _ = ((delegate* unmanaged<IntPtr, uint>)terminate)(display);
            outcome = Outcome.Released;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            outcome = Outcome.Unavailable;
        }
    }
}
