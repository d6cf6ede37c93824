/*
 * Checks TokenBuckets and FixedWindows without real waiting: both take a ManualClock in their
 * constructor, and the tests advance it between calls. TryTake returns null for an allowed call
 * and otherwise the whole seconds to wait, rounded up. Limits are kept per key, so one key's use
 * does not touch another's.
 */
namespace Huewheel.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock : TimeProvider
{
    long ticks = 1_000_000;
    /// <summary>
    /// Must match the unit of ticks, since elapsed time is the difference of two timestamps divided
    /// by this frequency.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => ticks;
    public void Advance(TimeSpan by) => ticks += by.Ticks;
}

/// <summary>The per-player and per-address limits, on a clock moved by hand.</summary>
public sealed class RateTests
{
    /// <summary>
    /// At 20 per second, 0.5 s gives back 10 calls; 10 s would give 200, but a bucket holds no more
    /// than its burst of 60.
    /// </summary>
    [Theory]
    // burst, per second, calls at once, then seconds later, calls then allowed
    [InlineData(3, 1, 3, 1.0, 1)]
    [InlineData(60, 20, 60, 0.5, 10)]
    [InlineData(60, 20, 60, 10.0, 60)]
    public void ABucketAllowsItsBurstThenRefillsAtItsRate(int burst, int perSecond, int atOnce, double later, int thenAllowed)
    {
        var clock = new ManualClock();
        var b = new TokenBuckets(burst, perSecond, clock);
        for (int i = 0; i < atOnce; i++) Assert.Null(b.TryTake("p"));
        Assert.Equal(1, b.TryTake("p"));
        // Another player's bucket is its own.
        Assert.Null(b.TryTake("q"));
        clock.Advance(TimeSpan.FromSeconds(later));
        int allowed = 0;
        while (b.TryTake("p") == null) allowed++;
        Assert.Equal(thenAllowed, allowed);
    }

    [Fact]
    public void ASlowRateSaysHowLongToWait()
    {
        var clock = new ManualClock();
        var b = new TokenBuckets(1, 1, clock);
        Assert.Null(b.TryTake("p"));
        Assert.Equal(1, b.TryTake("p"));
        clock.Advance(TimeSpan.FromSeconds(0.25));
        Assert.Equal(1, b.TryTake("p"));
        clock.Advance(TimeSpan.FromSeconds(0.75));
        Assert.Null(b.TryTake("p"));
    }

    [Fact]
    public void AWindowRefusesUntilItEndsAndSaysWhen()
    {
        var clock = new ManualClock();
        var w = new FixedWindows(2, TimeSpan.FromMinutes(1), clock);
        Assert.Null(w.TryTake("10.0.0.1"));
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Null(w.TryTake("10.0.0.1"));
        Assert.Equal(45, w.TryTake("10.0.0.1"));
        Assert.Null(w.TryTake("10.0.0.2"));
        // The window runs from the first call, so 15 + 44.5 = 59.5 s have passed and the remaining
        // half second is reported as 1.
        clock.Advance(TimeSpan.FromSeconds(44.5));
        Assert.Equal(1, w.TryTake("10.0.0.1"));
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Null(w.TryTake("10.0.0.1"));
    }

    [Fact]
    public void KeysWithNothingToRememberAreDroppedAndOthersKept()
    {
        var clock = new ManualClock();
        var b = new TokenBuckets(10, 1, clock);
        for (int i = 0; i < 1000; i++) Assert.Null(b.TryTake("idle" + i));
        clock.Advance(TimeSpan.FromSeconds(9));
        for (int i = 0; i < 10; i++) Assert.Null(b.TryTake("busy"));
        Assert.Equal(1001, b.Count);
        // Past the sweep's interval the idle ones (full again) go; the busy one is still spent.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(b.TryTake("busy"));
        Assert.Equal(1, b.Count);
        // Two seconds at one per second gave the emptied bucket two calls: one was taken above,
        // this is the second, and the next is refused.
        Assert.Null(b.TryTake("busy"));
        Assert.Equal(1, b.TryTake("busy"));
    }
}
