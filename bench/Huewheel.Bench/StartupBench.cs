using System.Diagnostics;
using System.Globalization;

namespace Huewheel.Bench;

/// <summary>
/// Start-up of the real executable to its first drawn title frame (fresh data folder each time, so
/// the anonymous sign-in and the record creation are part of it), as the program itself logs it.
/// </summary>
public static class StartupBench
{
    const string Marker = "first frame drawn ";

    public static void Run(int runs = 5)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Huewheel");
        if (!File.Exists(exe))
        {
            Console.WriteLine("startup: the game executable is not beside the bench (" + exe + "); skipped");
            return;
        }
        bool needDisplay = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var firstFrame = new List<double>();
        var wholeRun = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "huewheel-startup-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo(needDisplay ? "xvfb-run" : exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (needDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add(exe); }
            foreach (var a in new[] { "--frames", "1", "--data-dir", dir }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            p.WaitForExit();
            sw.Stop();
            string log = err.GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            int at = log.IndexOf(Marker, StringComparison.Ordinal);
            if (p.ExitCode != 0 || at < 0)
            {
                Console.WriteLine("startup: run " + i + " ended with " + p.ExitCode + " and no first-frame line");
                continue;
            }
            string number = new(log.AsSpan(at + Marker.Length).ToString().TakeWhile(char.IsDigit).ToArray());
            firstFrame.Add(double.Parse(number, CultureInfo.InvariantCulture));
            wholeRun.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (firstFrame.Count == 0) return;
        firstFrame.Sort();
        wholeRun.Sort();
        Console.WriteLine($"startup to the first drawn title frame: median {firstFrame[firstFrame.Count / 2]:F0} ms (min {firstFrame[0]:F0}, max {firstFrame[^1]:F0}) over {firstFrame.Count} runs; whole run incl. shutdown{(needDisplay ? " and xvfb-run" : "")}: median {wholeRun[wholeRun.Count / 2]:F0} ms");
    }
}
