using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Hosting;

/// <summary>
/// Keeps X's input method from reading the locale's compose table when the window library starts. The
/// game reads no typed text, only keys and buttons, which do not go through it; under a UTF-8 locale
/// the table is a file of thousands of lines, read twice, character by character, on the main thread
/// before the window opens (20-35 ms on a desktop machine). Pointed at an empty file, it is read at once.
/// </summary>
public static class ComposeTable
{
    /// <summary>The variable X reads the compose table's file from, before the locale's own.</summary>
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Points the compose table at an empty file for this process (X11 systems only). Called first in
    /// Main, before other threads read the environment. False when the C library's setenv is not found.
    /// </summary>
    public static unsafe bool Skip()
    {
        string? libc = OperatingSystem.IsLinux() ? "libc.so.6" : OperatingSystem.IsFreeBSD() ? "libc.so.7" : null;
        if (libc == null || !NativeLibrary.TryLoad(libc, out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "setenv", out var setenv)) return false;
        // Set in the C library's environment, which X reads: .NET's own copy is not it.
        fixed (byte* name = "XCOMPOSEFILE\0"u8)
        fixed (byte* value = "/dev/null\0"u8)
            return ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(name, value, 1) == 0;
    }
}
