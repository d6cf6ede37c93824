using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Input;

/// <summary>
/// The left button's presses and releases on macOS, from the window server's own counters of the
/// mouse-down and mouse-up events it has delivered (a touchpad's tap counts as a click there).
/// </summary>
public sealed partial class MacButtonEvents : IButtonEvents
{
    const int CombinedSessionState = 0;
    const uint LeftMouseDown = 1, LeftMouseUp = 2;
    const string CoreGraphics = "/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics";

    uint downs, ups;

    MacButtonEvents()
    {
        downs = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown);
        ups = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseUp);
    }

    public static MacButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsMacOS()) return null;
        try { return new MacButtonEvents(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public (int Presses, int Releases) Drain()
    {
        uint d = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown);
        uint u = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseUp);
        // The counters wrap; the difference in unsigned arithmetic is right across the wrap.
        var r = ((int)Math.Min(d - downs, 16u), (int)Math.Min(u - ups, 16u));
        (downs, ups) = (d, u);
        return r;
    }

    public void Dispose() { }

    [LibraryImport(CoreGraphics)] private static partial uint CGEventSourceCounterForEventType(int source, uint eventType);
}
