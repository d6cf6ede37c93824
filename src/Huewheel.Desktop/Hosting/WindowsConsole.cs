using System.Runtime.InteropServices;
using System.Text;

namespace Huewheel.Desktop.Hosting;

/// <summary>
/// The Windows build is a window program: it opens no console of its own, so closing one can never
/// end the game. Runs that print for a person at a terminal (--help, --verbose, the autoplay summary,
/// errors in the options) write into the console of the terminal that started them instead.
/// </summary>
internal static partial class WindowsConsole
{
    const int StdOutput = -11, StdError = -12;
    const uint AttachParentProcess = unchecked((uint)-1);
    const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareWrite = 0x2, OpenExisting = 3;
    const uint Utf8CodePage = 65001;

    /// <summary>Whether a run with these options prints for a person at a terminal.</summary>
    public static bool Wanted(DesktopOptions? o) =>
        o == null || o.Help || o.Version || o.Verbose || o.Autoplay != null || o.Headless || o.Stats || o.WriteIcons != null;

    /// <summary>
    /// Makes standard output and error reach a person: output already sent to a file or a pipe stays
    /// there; missing output goes to the parent's console when <paramref name="toTerminal"/>. Text is
    /// UTF-8 either way. Call before anything is written to the console.
    /// </summary>
    public static void Prepare(bool toTerminal)
    {
        if (!OperatingSystem.IsWindows()) return;
        bool outMissing = Missing(GetStdHandle(StdOutput)), errMissing = Missing(GetStdHandle(StdError));
        if (toTerminal && (outMissing || errMissing) && AttachConsole(AttachParentProcess))
        {
            var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
            if (!Missing(console))
            {
                if (outMissing) SetStdHandle(StdOutput, console);
                if (errMissing) SetStdHandle(StdError, console);
            }
            // Korean log lines and the game's own symbols come out as themselves, not as question marks.
            SetConsoleOutputCP(Utf8CodePage);
        }
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
    }

    static bool Missing(IntPtr handle) => handle == IntPtr.Zero || handle == new IntPtr(-1);

    [LibraryImport("kernel32.dll")] private static partial IntPtr GetStdHandle(int which);
    [LibraryImport("kernel32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool SetStdHandle(int which, IntPtr handle);
    [LibraryImport("kernel32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool AttachConsole(uint processId);
    [LibraryImport("kernel32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool SetConsoleOutputCP(uint codePage);
    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
