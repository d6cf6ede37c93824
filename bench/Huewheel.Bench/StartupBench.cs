using System.Diagnostics;
using System.Globalization;

namespace Huewheel.Bench;

/// <summary>
/// Start-up of real executables to their first drawn frame (a fresh data folder each run, so the
/// anonymous sign-in and the record creation are part of it), run in turn so a noisy machine loads
/// them alike. Timed from outside: from just before the process starts to the moment its
/// "first frame drawn" line arrives on stderr (the program's own figure counts from the process's
/// start time, which Linux keeps in 10 ms steps), and to its exit (`--frames 1`).
/// </summary>
public static class StartupBench
{
    const string Marker = "first frame drawn ";

    /// <summary>
    /// <paramref name="exes"/>: the executables to compare (the first is the one measured, the others
    /// its baselines); none = the game beside the bench.
    /// </summary>
    public static void Run(int runs = 5, IReadOnlyList<string>? exes = null)
    {
        if (exes == null || exes.Count == 0) exes = new[] { Path.Combine(AppContext.BaseDirectory, "Huewheel") };
        foreach (var exe in exes)
        {
            if (File.Exists(exe)) continue;
            Console.WriteLine("startup: no executable at " + exe + "; skipped");
            return;
        }
        bool needDisplay = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var firstFrame = exes.Select(_ => new List<double>()).ToArray();
        var wholeRun = exes.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < runs; i++)
        {
            for (int e = 0; e < exes.Count; e++)
            {
                var (first, whole) = RunOnce(exes[e], needDisplay);
                if (first < 0)
                {
                    Console.WriteLine("startup: run " + i + " of " + exes[e] + " ended with no first-frame line");
                    continue;
                }
                firstFrame[e].Add(first);
                wholeRun[e].Add(whole);
            }
        }
        for (int e = 0; e < exes.Count; e++)
        {
            if (firstFrame[e].Count == 0) continue;
            var f = firstFrame[e].ToArray();
            var w = wholeRun[e].ToArray();
            string line = $"startup of {exes[e]}: first drawn frame median {Measure.Percentile(f, 0.5):F1} ms (min {f.Min():F1}, max {f.Max():F1}), whole run median {Measure.Percentile(w, 0.5):F1} ms over {f.Length} runs";
            if (e > 0 && firstFrame[0].Count == f.Length)
            {
                // Pair by pair: run i of the measured one against run i of this one.
                var ratios = firstFrame[0].Zip(firstFrame[e], (a, b) => a / b).ToArray();
                var wholeRatios = wholeRun[0].Zip(wholeRun[e], (a, b) => a / b).ToArray();
                line += $"; the first against it {Measure.Percentile(ratios, 0.5):F2}x (pairs {ratios.Min():F2}-{ratios.Max():F2}), whole run {Measure.Percentile(wholeRatios, 0.5):F2}x";
            }
            Console.WriteLine(line);
        }
    }

    static (double FirstMs, double WholeMs) RunOnce(string exe, bool needDisplay)
    {
        string dir = Path.Combine(Path.GetTempPath(), "huewheel-startup-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(needDisplay ? "xvfb-run" : exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (needDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add(exe); }
        // --verbose: the game's first-frame line is a developer line (the bare window ignores its arguments).
        foreach (var a in new[] { "--frames", "1", "--verbose", "--data-dir", dir }) psi.ArgumentList.Add(a);
        double first = -1;
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            _ = p.StandardOutput.ReadToEndAsync();
            string? l;
            while ((l = p.StandardError.ReadLine()) != null)
                if (first < 0 && l.Contains(Marker, StringComparison.Ordinal)) first = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0) first = -1;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return (first, sw.Elapsed.TotalMilliseconds);
    }
}
