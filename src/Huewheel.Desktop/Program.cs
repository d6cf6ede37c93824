using System.Runtime.InteropServices;
using Huewheel.Desktop.Hosting;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;
using Raylib_cs;

namespace Huewheel.Desktop;

public static class Program
{
    /// <summary>Exit code when a window was asked for and there is no display to open it on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Exit code when another copy of the game is running on the same data folder.</summary>
    public const int AlreadyRunningExitCode = 4;

    public static int Main(string[] args)
    {
        // Before any other thread starts: it changes the process's environment.
        ComposeTable.Skip();
        if (args.Length > 0 && args[0] == MessageWindow.ChildOption) return MessageWindow.RunChild(args);
        DesktopOptions? parsed = null;
        UsageException? usage = null;
        try { parsed = CommandLine.Parse(args); }
        catch (UsageException e) { usage = e; }
        // Before anything is written: where the text goes, and in which encoding.
        WindowsConsole.Prepare(toTerminal: WindowsConsole.Wanted(parsed));
        if (usage != null)
        {
            Console.Error.WriteLine(CommandLine.ErrorText(usage));
            return 2;
        }
        var o = parsed!;
        // The services' libraries load on a spare core while the display is probed and the window opens.
        Huewheel.Platform.Services.EmbeddedServices.BeginWarmUp();
        if (o.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Version)
        {
            Console.Out.WriteLine("Huewheel " + GameVersion.Text);
            return 0;
        }
        if (o.WriteIcons != null) return WriteIcons(o.WriteIcons);
        // The developer's lines always reach the log file; the terminal gets them only when asked.
        if (o.Verbose) Log.StandardErrorLevel = LogLevel.Info;

        // Checked first: without a display the window library would end the process with a crash.
        string? noDisplay = o.Headless ? null : DisplayProbe.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine("Huewheel: cannot open a window: " + noDisplay
                + ". Start the game from a desktop session, or run it without a window with --headless and --autoplay N or --frames N.");
            return NoDisplayExitCode;
        }
        // Only for a window that will open: a process that ends now must not end in the middle of
        // the driver's start on another thread. It loads beside the window's opening (it needs no display).
        if (!o.Headless) DriverPreload.Begin();

        string dataDir;
        DataFolderLock folderLock;
        try { dataDir = DataFolder.ResolveAndLock(o.DataDir, out folderLock); }
        catch (DataFolderInUseException e)
        {
            // Nothing of this copy may reach the folder, not even a log line: the other copy owns it.
            Console.Error.WriteLine(e.Message + " (close that copy first, or start this one with another --data-dir)");
            if (!o.Headless) MessageWindow.Show("Huewheel is already running", e.Message + ".\nClose that copy first, or start this one with another data folder.", o.Frames);
            DisplayProbe.Release();
            return AlreadyRunningExitCode;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("Huewheel: " + e.Message);
            // Started from a desktop there is no terminal to read: say it in a window as well.
            if (!o.Headless) MessageWindow.Show("Huewheel cannot start", e.Message, o.Frames);
            DisplayProbe.Release();
            return 1;
        }
        using var heldLock = folderLock;
        using var logFile = LogFile.Attach(dataDir);
        if (logFile.Problem != null)
            Console.Error.WriteLine("[warn] cannot open the log file " + logFile.FilePath + ": " + logFile.Problem + " (the game tries again as it goes)");
        try
        {
            return o.Headless ? HeadlessLoop.Run(o, dataDir) : WindowLoop.Run(o, dataDir);
        }
        catch (Exception e)
        {
            DisplayProbe.Release();
            Log.Exception(e, "Huewheel stopped");
            Console.Error.WriteLine("Huewheel: stopped by an error: " + e.Message + " (details in " + logFile.FilePath + ")");
            return 1;
        }
    }

    static int WriteIcons(string dir)
    {
        try
        {
            foreach (var file in Rendering.IconFiles.Write(dir)) Console.Out.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Huewheel: cannot write the icons into \"" + dir + "\": " + e.Message);
            return 1;
        }
    }
}

/// <summary>The one version number of the game: the title, --version and the packages read it from the build.</summary>
internal static class GameVersion
{
    public static string Text => typeof(Huewheel.Game.HuewheelGame).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}

/// <summary>Whether a window can be opened here, asked of the display server itself.</summary>
internal static partial class DisplayProbe
{
    // The probe's connection, held until the window is open: an X server with no other client (Xvfb)
    // resets itself when its last client leaves, and the window would wait for that reset.
    static IntPtr held;

    /// <summary>Why no window can open, or null when one can (or when this system cannot tell).</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows()) return WindowsProblem();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x)) return "there is no display (DISPLAY is not set)";
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return "the display \"" + x + "\" cannot be opened";
            Release();
            held = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot run either; let it say so itself.
        }
        return null;
    }

    // The window library crashes its process when the system refuses it its first (hidden) window, as a
    // session with no desktop does; one plain window asked for here says so first.
    static string? WindowsProblem()
    {
        try
        {
            IntPtr window = CreateWindowExW(0, "STATIC", "", 0, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (window == IntPtr.Zero)
            {
                int error = Marshal.GetLastPInvokeError();
                return "this session has no desktop to open it on (the system refused a window" + (error != 0 ? ", error " + error : "") + ")";
            }
            _ = DestroyWindow(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    [LibraryImport("user32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateWindowExW(uint exStyle, string className, string title, uint style, int x, int y, int width, int height, IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(IntPtr window);

    /// <summary>Closes the probe's connection (once the window has its own, or when none will open).</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        _ = XCloseDisplay(held);
        held = IntPtr.Zero;
    }

#pragma warning disable SYSLIB1054 // two plain calls; the generated form buys nothing here
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
#pragma warning restore SYSLIB1054
}

/// <summary>
/// A small window with one message, for errors that stop the game before it can draw. The window is
/// opened by a copy of this program started for it alone: a window library that cannot make its
/// window may crash its process (no exception to catch), and that must not become the game's crash.
/// The message is on standard error before this is called, so a window that cannot open loses nothing.
/// </summary>
internal static partial class MessageWindow
{
    /// <summary>The first argument of the copy that shows the window (not a player's option).</summary>
    public const string ChildOption = "--message-window-child";

    /// <summary>Shows the message; false when no window could show it (it is then only on standard error).</summary>
    public static bool Show(string title, string message, int? frames) => Show(title, message, frames, SelfStart());

    internal static bool Show(string title, string message, int? frames, System.Diagnostics.ProcessStartInfo? start)
    {
        bool shown = false;
        if (start != null)
        {
            start.ArgumentList.Add(ChildOption);
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(message);
            if (frames.HasValue) start.ArgumentList.Add(frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.UseShellExecute = false;
            // The copy's own output (the window library's warnings, a crash report) is not the player's
            // message: read off and dropped, so the terminal holds only the text above.
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            try
            {
                using var child = System.Diagnostics.Process.Start(start);
                if (child != null)
                {
                    child.OutputDataReceived += (_, _) => { };
                    child.ErrorDataReceived += (_, _) => { };
                    child.BeginOutputReadLine();
                    child.BeginErrorReadLine();
                    child.WaitForExit();
                    shown = child.ExitCode == 0;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        }
        if (!shown) Console.Error.WriteLine("Huewheel: no window could show this message; it is the text above.");
        return shown;
    }

    // This program again: the executable itself, or the .NET host with the game's assembly.
    static System.Diagnostics.ProcessStartInfo? SelfStart()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null) return null;
        var start = new System.Diagnostics.ProcessStartInfo(exe);
        string host = Path.GetFileNameWithoutExtension(exe);
        if (string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string dll = Path.Combine(AppContext.BaseDirectory, typeof(MessageWindow).Assembly.GetName().Name + ".dll");
            if (!File.Exists(dll)) return null;
            start.ArgumentList.Add(dll);
        }
        return start;
    }

    /// <summary>The copy's own work: ChildOption TITLE MESSAGE [FRAMES]; exit code 0 when the window was shown.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length is < 3 or > 4) return 2;
        int? frames = args.Length == 4 && int.TryParse(args[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f) ? f : null;
        // A crash of this copy is expected where no window can be made; Windows shows no report box for it.
        if (OperatingSystem.IsWindows()) _ = SetErrorMode(FailCriticalErrors | NoFaultErrorBox);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(900, 320, "Huewheel");
            if (!Raylib.IsWindowReady()) return 1;
            Draw(args[1], args[2], frames);
            Raylib.CloseWindow();
            return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 1;
        }
    }

    const uint FailCriticalErrors = 0x1, NoFaultErrorBox = 0x2;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetErrorMode(uint mode);

    static void Draw(string title, string message, int? frames)
    {
        Raylib.SetTargetFPS(30);
        var lines = Wrap(message.Length > 0 ? char.ToUpperInvariant(message[0]) + message[1..] : message, 70);
        for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            if (frames.HasValue && frame >= frames.Value) break;
            if (frame > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 20, 40, 255));
            Raylib.DrawText(title, 30, 30, 32, Raylib_cs.Color.White);
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 30, 90 + i * 28, 20, new Raylib_cs.Color(220, 220, 235, 255));
            Raylib.DrawText("Press any key or close this window.", 30, 320 - 44, 20, new Raylib_cs.Color(150, 150, 170, 255));
            Raylib.EndDrawing();
        }
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            string rest = para.TrimEnd();
            while (rest.Length > width)
            {
                int cut = rest.LastIndexOf(' ', width);
                if (cut <= 0) cut = width;
                lines.Add(rest[..cut]);
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        return lines;
    }
}
