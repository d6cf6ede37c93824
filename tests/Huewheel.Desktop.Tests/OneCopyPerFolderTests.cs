using Huewheel.Platform.Storage;

namespace Huewheel.Desktop.Tests;

/// <summary>
/// One copy of the game per data folder: a second one says so, exits with its own code and leaves the
/// folder exactly as it was; the lock dies with its process, so a crashed copy never blocks the next.
/// </summary>
public sealed class OneCopyPerFolderTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Every entry of the folder with its size, time and bytes (the held lock file's size and time only): any write shows.</summary>
    static string Picture(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).Select(f =>
        Path.GetFileName(f) + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks + " "
        + (Path.GetFileName(f) == DataFolderLock.FileName ? "" : Convert.ToHexString(File.ReadAllBytes(f)))));

    [Theory]
    [InlineData("headless")]
    [InlineData("window")]
    public void ASecondCopyOnAFolderInUseSaysSoExitsWithItsCodeAndWritesNothing(string how)
    {
        using var folder = new TempFolder();
        var first = DesktopProcess.Run("--headless", "--frames", "30", "--data-dir", folder.Path);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The lock as the running copy holds it: this test process is that other copy.
        using var held = DataFolderLock.Acquire(folder.Path);
        string before = Picture(folder.Path);

        var second = how == "headless"
            ? DesktopProcess.Run("--headless", "--frames", "30", "--data-dir", folder.Path)
            : DesktopProcess.RunInDisplay("exec \"$GAME_HOST\" \"$GAME_DLL\" --frames 20 --data-dir \"" + folder.Path + "\"");

        Assert.True(second.ExitCode == Program.AlreadyRunningExitCode, second.ToString());
        Assert.Contains("Huewheel is already running on " + folder.Path, second.Stderr);
        Assert.Equal(before, Picture(folder.Path));
    }

    [Fact]
    public void TwoCopiesOnOneFolderOnlyOneRunsAndAKilledOneLeavesNoStaleLock()
    {
        using var folder = new TempFolder();
        using (var first = DesktopProcess.Launch("--headless", "--verbose", "--frames", "100000000", "--data-dir", folder.Path))
        {
            // The record is made after the lock is taken and the log opened: the first copy owns the folder by then.
            Assert.True(first.WaitForLine("FistUser", Limit), "the first copy never signed in:\n" + first.Output);

            var second = DesktopProcess.Run("--headless", "--frames", "30", "--data-dir", folder.Path);
            Assert.True(second.ExitCode == Program.AlreadyRunningExitCode, second.ToString());
            Assert.Contains("Huewheel is already running on " + folder.Path, second.Stderr);
            Assert.False(first.HasExited);

            first.Kill();
        }

        var third = DesktopProcess.Run("--headless", "--frames", "30", "--data-dir", folder.Path);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.DoesNotContain("already running", third.Stderr);
    }
}
