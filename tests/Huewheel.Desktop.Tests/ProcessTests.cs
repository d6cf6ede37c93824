namespace Huewheel.Desktop.Tests;

/// <summary>The executable's command line and data folder, no display needed.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// The first text of each row is the expected complaint; the rest are gathered by params into
    /// the command line.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--frobnicate\"", "--frobnicate")]
    [InlineData("--seed needs a whole number", "--seed", "abc")]
    [InlineData("--scene must be title, lobby or play", "--scene", "moon")]
    [InlineData("--frames must be at least 1", "--frames", "0")]
    [InlineData("--headless needs --autoplay N or --frames N", "--headless")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "x.png")]
    public void BadCommandLineEndsWithUsageAndExitCode2(string reason, params string[] args)
    {
        var r = DesktopProcess.Run(args);
        // Assert.True is used for its message: a failure then shows the process result, not just
        // two numbers.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(reason, r.Stderr);
        Assert.Contains("usage: Huewheel", r.Stderr);
        Assert.Contains("--data-dir", r.Stderr);
    }

    /// <summary>
    /// Help that was asked for goes to stdout with code 0, while the usage text after a mistake
    /// goes to stderr with code 2.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsTheOptionsAndSucceeds(string ask)
    {
        var r = DesktopProcess.Run(ask);
        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var opt in new[] { "--data-dir", "--seed", "--scene", "--headless", "--screenshot", "--frames", "--autoplay", "--dev", "--test-scene", "-h" })
            Assert.Contains(opt, r.Stdout);
    }

    [Theory]
    // How the display is missing: not named at all, or named but not there.
    [InlineData(false, "DISPLAY is not set")]
    [InlineData(true, "the display \"{display}\" cannot be opened")]
    public void WithoutADisplayTheGameSaysSoAndExitsInsteadOfCrashing(bool named, string reason)
    {
        using var folder = new TempFolder();
        using var absent = named ? new AbsentDisplay() : null;
        var r = DesktopProcess.RunWithoutDisplay(absent?.Name, "--frames", "2", "--data-dir", folder.Path);
        Assert.True(r.ExitCode == Program.NoDisplayExitCode, r.ToString());
        Assert.Contains("cannot open a window: ", r.Stderr);
        Assert.Contains(reason.Replace("{display}", absent?.Name, StringComparison.Ordinal), r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void ADataFolderThatCannotBeUsedIsShownInAWindowAndOnStderr()
    {
        using var folder = new TempFolder();
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var wanted = Path.Combine(blocker, "data");
        var r = DesktopProcess.RunInDisplay("exec \"$GAME_HOST\" \"$GAME_DLL\" --frames 3 --data-dir \"" + wanted + "\"");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(wanted, r.Stderr);
        // The window opened (in its own copy of the program) and showed the message.
        Assert.DoesNotContain("no window could show", r.Stderr);
    }

    [SkippableTheory]
    [InlineData("kill -SEGV $$")]
    [InlineData("exit 1")]
    // A crash report longer than a pipe holds: read off, it cannot stall the copy.
    [InlineData("head -c 200000 /dev/zero >&2; head -c 200000 /dev/zero; kill -SEGV $$")]
    public void AMessageWindowThatCannotOpenFallsBackToStderrWithoutCrashing(string child)
    {
        // What a window library that crashes making its window (or refuses to) looks like from outside.
        Skip.If(OperatingSystem.IsWindows(), "needs a POSIX shell to stand in for the window's copy");
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("sh");
        Assert.False(MessageWindow.Show("Huewheel cannot start", "the data folder is read-only", 3, start));
        Assert.False(MessageWindow.Show("Huewheel cannot start", "no such program", 3,
            new System.Diagnostics.ProcessStartInfo(Path.Combine(Path.GetTempPath(), "no-such-program-" + Guid.NewGuid().ToString("N")))));
    }

    [Fact]
    public void DataFolderThatCannotBeCreatedIsNamedAndExitCode1()
    {
        using var folder = new TempFolder();
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var wanted = Path.Combine(blocker, "data");
        var r = DesktopProcess.Run("--headless", "--test-scene", "--frames", "1", "--data-dir", wanted);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(wanted, r.Stderr);
        // The command line was valid, so the usage text would point the player to the wrong cause.
        Assert.DoesNotContain("usage:", r.Stderr);
    }

    [Fact]
    public void HeadlessRunsTheFramesWithoutAWindowAndWritesTheLog()
    {
        using var folder = new TempFolder();
        var r = DesktopProcess.Run("--headless", "--test-scene", "--frames", "30", "--data-dir", folder.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(folder.File("huewheel.log")), "no log file in the data folder");
    }

    [Fact]
    public void TheCultureLibraryIsNeverLoaded()
    {
        // Its libraries and data are tens of MB to map at the first culture use; the game formats nothing by culture.
        using var folder = new TempFolder();
        // LD_DEBUG=files makes the Linux loader report the libraries it opens on stderr, and the
        // German locale gives the runtime a real culture to look up.
        var r = DesktopProcess.RunWith(new Dictionary<string, string> { ["LD_DEBUG"] = "files", ["LANG"] = "de_DE.UTF-8" },
            "--headless", "--test-scene", "--frames", "3", "--data-dir", folder.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Proves that the loader trace was written; without it the next check would pass on empty
        // output.
        Assert.Contains("file=", r.Stderr);
        Assert.DoesNotContain("file=libicu", r.Stderr);
    }
}

/// <summary>
/// A display number held with the X servers' own lock file and no server behind it: it cannot be
/// opened, and no virtual display started meanwhile takes the number.
/// </summary>
sealed class AbsentDisplay : IDisposable
{
    readonly string lockFile;

    public AbsentDisplay()
    {
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(20_000, 30_000);
            string candidate = "/tmp/.X" + number + "-lock";
            if (File.Exists("/tmp/.X11-unix/X" + number) && attempt < 100) continue;
            try
            {
                using (var f = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write))
                    f.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString("D10", System.Globalization.CultureInfo.InvariantCulture) + "\n"));
                lockFile = candidate;
                Name = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return;
            }
            catch (IOException) when (attempt < 100) { }
        }
    }

    public string Name { get; }

    public void Dispose() => File.Delete(lockFile);
}
