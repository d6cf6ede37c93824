namespace Huewheel.Desktop.Tests;

/// <summary>What a run prints where: the summary on stdout, problems on stderr, the developer's lines in the log file.</summary>
public sealed class ConsoleTests
{
    [Theory]
    // (asked for every line on stderr, the seed)
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void AHeadlessRunPrintsItsSummaryOnceAndKeepsTheDevelopersLinesInTheLog(bool verbose, int seed)
    {
        using var folder = new TempFolder();
        var args = new List<string> { "--headless", "--autoplay", "10", "--scene", "play", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder.Path };
        if (verbose) args.Add("--verbose");
        var r = DesktopProcess.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.ToString());

        var stdout = Lines(r.Stdout);
        var summary = Assert.Single(stdout);
        Assert.StartsWith("autoplay: cleared ", summary);
        var log = Lines(File.ReadAllText(folder.File("huewheel.log")));
        // The log file has every line: the stages, the touches and the summary itself.
        Assert.Equal(10, log.Count(l => l.Contains("autoplay: stage ", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.EndsWith(summary, StringComparison.Ordinal));
        Assert.True(log.Length > 100, log.Length + " lines in the log");

        var stderr = Lines(r.Stderr);
        if (verbose)
        {
            // Every line of the log, the log's own copy of the summary included, and nothing twice.
            Assert.Equal(10, stderr.Count(l => l.StartsWith("autoplay: stage ", StringComparison.Ordinal)));
            Assert.Single(stderr, l => l.Contains("autoplay: cleared ", StringComparison.Ordinal));
            Assert.True(stderr.Length >= log.Length - 1, stderr.Length + " lines on stderr, " + log.Length + " in the log");
        }
        else
        {
            // A clean run has nothing to warn about.
            Assert.True(stderr.Length == 0, r.ToString());
        }
    }

    [Fact]
    public void WithoutVerboseStderrStillCarriesWarnings()
    {
        using var folder = new TempFolder();
        // An injected failure of every database update is a warning the player's terminal must show.
        File.WriteAllText(folder.File("settings.json"), "{ \"faults.database.update\": \"fail:disk full\" }");
        var r = DesktopProcess.Run("--headless", "--autoplay", "2", "--scene", "play", "--seed", "1", "--data-dir", folder.Path);
        var stderr = Lines(r.Stderr);
        Assert.NotEmpty(stderr);
        Assert.All(stderr, l => Assert.True(l.StartsWith("[warn] ", StringComparison.Ordinal) || l.StartsWith("[error] ", StringComparison.Ordinal)
            || l.StartsWith("Huewheel", StringComparison.Ordinal), "a developer line on stderr: " + l));
        Assert.Contains(stderr, l => l.Contains("disk full", StringComparison.Ordinal));
    }

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
