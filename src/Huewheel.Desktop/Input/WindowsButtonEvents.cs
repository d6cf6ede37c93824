using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Huewheel.Desktop.Input;

/// <summary>
/// The left button's messages on Windows, taken from the game window's own message procedure (the
/// window library's procedure is kept and called for every message, so it sees everything as before).
/// </summary>
public sealed unsafe partial class WindowsButtonEvents : IButtonEvents
{
    const int GwlpWndProc = -4;
    internal const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203;

    // One game window per process; its procedure is a plain function, so what it counts is static.
    static WindowsButtonEvents? current;
    static IntPtr previous;

    IntPtr window;
    int presses, releases;

    internal WindowsButtonEvents() { }

    /// <summary>Listens on the open game window; null when there is none or its procedure cannot be replaced.</summary>
    public static WindowsButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsWindows() || current != null) return null;
        IntPtr hwnd = (IntPtr)Raylib.GetWindowHandle();
        if (hwnd == IntPtr.Zero) return null;
        var events = new WindowsButtonEvents { window = hwnd };
        current = events;
        delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> proc = &WindowProcedure;
        IntPtr old = SetWindowLongPtrW(hwnd, GwlpWndProc, (IntPtr)proc);
        if (old == IntPtr.Zero)
        {
            current = null;
            return null;
        }
        previous = old;
        return events;
    }

    /// <summary>Counts one window message (a press or a release of the left button; others are not its business).</summary>
    internal void OnMessage(uint message)
    {
        // A second press soon after the first comes as a double-click message where the window class asks for them.
        if (message is WmLButtonDown or WmLButtonDblClk) presses++;
        else if (message == WmLButtonUp) releases++;
    }

    public (int Presses, int Releases) Drain()
    {
        var r = (presses, releases);
        presses = releases = 0;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    static nint WindowProcedure(IntPtr hwnd, uint message, nuint wParam, nint lParam)
    {
        current?.OnMessage(message);
        return CallWindowProcW(previous, hwnd, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (window == IntPtr.Zero) return;
        // Put back the window library's own procedure while the window still exists.
        if (previous != IntPtr.Zero) SetWindowLongPtrW(window, GwlpWndProc, previous);
        window = IntPtr.Zero;
        current = null;
    }

    [LibraryImport("user32.dll")] private static partial IntPtr SetWindowLongPtrW(IntPtr hwnd, int index, IntPtr value);
    [LibraryImport("user32.dll")] private static partial nint CallWindowProcW(IntPtr previous, IntPtr hwnd, uint message, nuint wParam, nint lParam);
}
