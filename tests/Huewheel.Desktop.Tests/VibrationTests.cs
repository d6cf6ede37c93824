/*
 * Checks that VibrationWatch reports the vibrations a device has counted since the previous Take,
 * using a fake device whose count only grows.
 */
using Huewheel.Desktop.Hosting;
using Huewheel.Platform.Services;

namespace Huewheel.Desktop.Tests;

public sealed class VibrationWatchTests
{
    sealed class FakeDevice : IDevice
    {
        public int VibrationCount { get; private set; }
        public event Action? Vibrated;
        public void Vibrate() { VibrationCount++; Vibrated?.Invoke(); }
        public void SetNeverSleep(bool on) => NeverSleep = on;
        public bool NeverSleep { get; private set; }
        public int TargetFrameRate { get; set; } = 60;
        public string Version => "test";
        public void Quit() { }
    }

    [Fact]
    public void EachVibrationIsReportedOnceAndAReplacedServiceStartsAfresh()
    {
        var watch = new VibrationWatch();
        var first = new FakeDevice();
        first.Vibrate();
        // The first Take of a device only sets the baseline, so the earlier vibration is not
        // reported.
        Assert.Equal(0, watch.Take(first));
        first.Vibrate();
        first.Vibrate();
        Assert.Equal(2, watch.Take(first));
        Assert.Equal(0, watch.Take(first));

        var second = new FakeDevice();
        second.Vibrate();
        // Here the count is 1 while the first device stood at 3; carrying that baseline over would
        // give -2.
        Assert.Equal(0, watch.Take(second));
        second.Vibrate();
        Assert.Equal(1, watch.Take(second));
        Assert.Equal(0, watch.Take(null));
    }
}
