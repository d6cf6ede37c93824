using Huewheel.Platform.Services;

namespace Huewheel.Desktop.Hosting;

/// <summary>Counts the vibrations the device service reports between frames, even when the service is replaced.</summary>
public sealed class VibrationWatch
{
    IDevice? watched;
    int seen;

    /// <summary>Vibrations asked for since the last call.</summary>
    public int Take(IDevice? device)
    {
        if (!ReferenceEquals(device, watched))
        {
            // A new service (or none): only what it counts from now on is new.
            watched = device;
            seen = device?.VibrationCount ?? 0;
            return 0;
        }
        if (device == null) return 0;
        int now = device.VibrationCount;
        int fresh = Math.Max(0, now - seen);
        seen = now;
        return fresh;
    }
}
