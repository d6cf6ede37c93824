/*
 * Counts left-button presses and releases by reading raw XInput2 events from a private X
 * connection. TryOpen does the whole setup: it connects, checks the extension and its version,
 * selects the two event types on the root window, and hands the connection to a new instance. From
 * then on the caller polls Drain, which empties the queue and returns what arrived since the
 * previous call. Nothing here locks, so Drain and Dispose must not overlap.
 */
using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the X server sends them, on a connection of our own
/// (XInput2 raw events on the root window).
/// </summary>
public sealed partial class RawButtonEvents : IButtonEvents
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    const int LeftButton = 1;
    // An XEvent is a union of 24 longs.
    const int EventBytes = 24 * 8;

    /// <summary>
    /// Zero once disposed; Drain and Dispose both test it before touching the connection or the
    /// buffer.
    /// </summary>
    IntPtr display;
    /// <summary>
    /// The server assigns this number to the extension at run time, so it is queried and kept to
    /// recognise the extension's events.
    /// </summary>
    readonly int opcode;
    readonly IntPtr eventBuffer;

    RawButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(EventBytes);
    }

    /// <summary>Listens on the display of DISPLAY; null when there is none or it lacks XInput 2.2.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // A null name makes Xlib read DISPLAY itself.
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 2;
            // The call takes the version wanted and overwrites it with the one the server offers:
            // a reply of 2.1 passes, 2.0 is turned down.
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return null; }
            var mask = new byte[3];
            // One bit per event type: 15 lands in byte 1, bit 7 (0x80), and 16 in byte 2, bit 0
            // (0x01), hence three bytes.
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = Marshal.AllocHGlobal(mask.Length);
            try
            {
                Marshal.Copy(mask, 0, m, mask.Length);
                var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = m };
                if (XISelectEvents(d, XDefaultRootWindow(d), ref em, 1) != 0) { XCloseDisplay(d); return null; }
            }
            finally { Marshal.FreeHGlobal(m); }
            // Pushes out requests still buffered on the client side, so the selection does not
            // wait for the first Drain.
            XFlush(d);
            return new RawButtonEvents(d, op);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        if (display == IntPtr.Zero) return (0, 0);
        // XNextEvent blocks on an empty queue; asking for the pending count first keeps this call
        // from waiting.
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension @32, evtype @36, cookie, data @48.
            if (Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            // Only a successful fetch has data to free, so a failure skips ahead before the try
            // block is entered.
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // XIRawEvent: ..., time @40, deviceid @48, sourceid @52, detail (the button) @56.
                int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
                // Missing data was read as button 0, which never matches.
                if (button == LeftButton)
                {
                    if (evtype == XI_RawButtonPress) presses++;
                    else if (evtype == XI_RawButtonRelease) releases++;
                }
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        // Makes a second call harmless: the connection and the buffer are released once.
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    /// <summary>
    /// Passed to libXi by reference, so field order and sizes must match the C struct: two 4-byte
    /// integers, then a pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    /// <summary>
    /// A window id is a C unsigned long, 8 bytes on 64-bit Linux, the layout the event offsets in
    /// Drain also rely on.
    /// </summary>
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
