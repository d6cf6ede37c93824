using System.Text.RegularExpressions;
using Huewheel.Desktop.Hosting;
using Huewheel.Desktop.Rendering;

namespace Huewheel.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    // frames drawn so far, the game's frame rate (0 = its default), the rate held for the next frame (0 = none)
    [InlineData(0, 0, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(1, 0, 60)]
    [InlineData(1, 30, 30)]
    [InlineData(500, 120, 120)]
    public void TheFirstFrameShowsUnheldAndTheGamesRateHoldsFromTheSecond(long framesDrawn, int gameRate, int held)
        => Assert.Equal(held, WindowLoop.PaceFor(framesDrawn, gameRate));

    [Theory]
    // frame times in ms (after the skipped second), percentile, expected ms
    [InlineData(new double[] { 10, 20, 30, 40 }, 0.5, 20)]
    [InlineData(new double[] { 40, 10, 30, 20 }, 0.5, 20)]
    [InlineData(new double[] { 10, 20, 30, 40 }, 1.0, 40)]
    [InlineData(new double[] { 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 16, 50, 90 }, 0.99, 50)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    [InlineData(new double[0], 0.5, 0)]
    public void PercentilesAreNearestRank(double[] ms, double p, double expectedMs)
    {
        var s = new FrameStats(skipSeconds: 0);
        foreach (var t in ms) s.Add(t / 1000);
        Assert.Equal(expectedMs, s.Percentile(p) * 1000, 6);
    }

    [Fact]
    public void TheFirstSecondIsLeftOutAndTheLineHasTheFiguresInOrder()
    {
        var s = new FrameStats();
        // A slow start (the window opening, the JIT), then a steady 20 ms with one 45 ms hitch.
        s.Add(0.5);
        s.Add(0.41);
        for (int i = 0; i < 5; i++) s.Add(0.02);
        s.Add(0.045);
        s.Add(0.02);
        s.Add(double.NaN);
        s.Add(-1);
        // 0.91 s, then 20 ms frames: the fifth ends at 1.01 s, the first past the first second.
        Assert.Equal(3, s.Count);
        Assert.Equal("frames: 3, fps 35.3, p50 20.00 ms, p99 45.00 ms, max 45.00 ms", s.Summary());
    }

    [Fact]
    public void StatsIsAnOptionOfTheWindowOnly()
    {
        Assert.True(CommandLine.Parse(new[] { "--stats" }).Stats);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Stats);
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--stats", "--headless", "--frames", "3" }));
        Assert.Contains("cannot go with --headless", e.Message, StringComparison.Ordinal);
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--stats=yes" }));
    }
}

public sealed class FrameStatsWindowTests
{
    [Fact]
    public void TheWindowPrintsOneStatsLineWhenItCloses()
    {
        using var folder = new TempFolder();
        // 100 frames at the 60 fps cap: about 40 of them after the first second.
        var r = DesktopProcess.RunInDisplay($"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{folder.Path}' --frames 100 --stats");
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("frames:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, r.ToString());
        var m = Regex.Match(lines[0], @"^frames: (\d+), fps (\d+\.\d), p50 (\d+\.\d\d) ms, p99 (\d+\.\d\d) ms, max (\d+\.\d\d) ms$");
        Assert.True(m.Success, lines[0]);
        int frames = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double p50 = double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        double p99 = double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        double max = double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(frames, 1, 99);
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, lines[0]);
    }
}

public sealed class CodeWarmerTests
{
    [Fact]
    public void TheGameAndEngineCodeIsCompiledAheadWithoutRunningIt()
    {
        // Generic engine types, records, lambdas, the services and the game's behaviours: none may stop the warmer.
        var assemblies = new[] { typeof(Huewheel.Game.HuewheelGame).Assembly, typeof(Huewheel.Platform.Engine.Runtime).Assembly, typeof(Huewheel.Platform.Services.EmbeddedServices).Assembly, typeof(GroupPicture).Assembly };
        int done = CodeWarmer.Warm(assemblies);
        int methods = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .Sum(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
                .Count(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null));
        // Nearly all of them: a few with unusual signatures may be left to their first call.
        Assert.True(done >= methods * 9 / 10, $"{done} of {methods} methods compiled");
    }
}
