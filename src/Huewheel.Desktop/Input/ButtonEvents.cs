namespace Huewheel.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the operating system delivers them. The window library
/// reports the button only as its state at each frame, so a click whose press and release both come
/// between two frames (a touchpad tap, a quick click) would be lost; these events keep it.
/// </summary>
public interface IButtonEvents : IDisposable
{
    /// <summary>Presses and releases of the left button since the last call.</summary>
    (int Presses, int Releases) Drain();
}

public static class ButtonEvents
{
    /// <summary>This system's source of button events for the open window; null where it has none.</summary>
    public static IButtonEvents? Open()
    {
        if (OperatingSystem.IsWindows()) return WindowsButtonEvents.TryOpen();
        if (OperatingSystem.IsMacOS()) return MacButtonEvents.TryOpen();
        if (OperatingSystem.IsLinux()) return RawButtonEvents.TryOpen();
        return null;
    }
}
