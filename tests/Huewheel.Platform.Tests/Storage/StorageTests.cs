/*
 * Tests what the platform keeps on disk: the LocalPrefs store with its background saving, the
 * Settings file and the choice of data folder. Tests that touch files work in a TempDir, which the
 * log, lock and flush tests use as well. LocalPrefs and Log are static, so TempDir clears the log
 * when it is built and moves LocalPrefs back to memory when it is disposed. Opening LocalPrefs a
 * second time on the same folder stands for a restart, since the values are then read from the
 * file.
 */
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Tests.Storage;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, as the File method hides System.IO.File, so the
    /// system ones are written out in full.
    /// </summary>
    public readonly string Path;

    /// <param name="inMemory">
    /// On a memory file system where there is one (/dev/shm): for runs of thousands of writes that test
    /// what is read back, not the disk, so their flushes cost nothing.
    /// </param>
    public TempDir(bool inMemory = false)
    {
        string root = inMemory && OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();
        // The random part keeps tests apart even when they run at the same time.
        Path = System.IO.Path.Combine(root, "huewheel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.WriteToStandardError = false;
        // Tests that count log lines or expect none rely on this, so build the TempDir before the
        // code under test runs.
        Log.Clear();
    }

    /// <summary>
    /// Only joins the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists files and folders alike, sorted by ordinal so that the result can be compared with a
    /// fixed array.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // Must come before the delete: the static store would otherwise stay open on a folder that
        // is gone.
        LocalPrefs.UseMemory();
        // A folder that cannot be removed, for example because a file in it is still open on
        // Windows, does not fail the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class LocalPrefsTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ValuesSurviveAReopenAndAbsentKeysReadTheDefault()
    {
        using var d = new TempDir();
        LocalPrefs.Open(d.Path);
        Assert.Equal(0, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(-1, LocalPrefs.GetInt("StageNum", -1));
        LocalPrefs.SetInt("StageNum", 7);
        LocalPrefs.SetInt("sound", 1);
        LocalPrefs.SetInt("GachaSnail", 15);
        LocalPrefs.DeleteKey("GachaSnail");
        // The lowest int checks that the whole range survives being written as text and read back.
        LocalPrefs.SetInt("sMaxCombo", int.MinValue);

        // Drops the values from memory, so what is read after the next Open must come from disk.
        // No Flush is called first: leaving the folder must not lose changes still waiting to be
        // written.
        LocalPrefs.UseMemory();
        Assert.False(LocalPrefs.HasKey("StageNum"));
        LocalPrefs.Open(d.Path);

        Assert.Equal(7, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
        Assert.Equal(int.MinValue, LocalPrefs.GetInt("sMaxCombo"));
        Assert.False(LocalPrefs.HasKey("GachaSnail"));
        LocalPrefs.DeleteAll();
        // Opened again to show that DeleteAll reached the file and not just the values in memory.
        LocalPrefs.Open(d.Path);
        Assert.Empty(LocalPrefs.Snapshot());
    }

    [Fact]
    public void EveryWriteGoesThroughATempFileThatDoesNotStay()
    {
        using var d = new TempDir();
        LocalPrefs.Open(d.Path);
        // The value alternates between 0 and 1, so each call is a real change.
        for (int i = 0; i < 5; i++) LocalPrefs.SetInt("Retry", i % 2);
        // Saving runs behind the caller, so the folder is listed only after the pending write is
        // done.
        LocalPrefs.Flush();

        Assert.Equal(new[] { LocalPrefs.FileName }, d.Names());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(d.File(LocalPrefs.FileName)));
    }

    [Fact]
    public void ATempFileLeftByACrashIsDroppedAndTheLastWholeFileIsKept()
    {
        using var d = new TempDir();
        LocalPrefs.Open(d.Path);
        LocalPrefs.SetInt("StageNum", 12);
        // The write of 12 is on disk; then a later write dies half way through its temp file.
        LocalPrefs.Flush();
        // The text is cut off and holds a different number, so neither reading it nor treating it
        // as damage would give the expected result.
        System.IO.File.WriteAllText(d.File(LocalPrefs.FileName + ".tmp"), "{\"StageNum\": 1");

        LocalPrefs.Open(d.Path);

        Assert.Equal(12, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(new[] { LocalPrefs.FileName }, d.Names());
    }

    /// <summary>
    /// The rows are, in turn, a file cut short, a root that is not an object, a value that is not a
    /// number, a number beyond int, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"StageNum\": 3")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"StageNum\": \"seven\"}")]
    [InlineData("{\"StageNum\": 99999999999}")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsKeptAsideReportedAndTheStoreStartsEmpty(string content)
    {
        using var d = new TempDir();
        System.IO.File.WriteAllText(d.File(LocalPrefs.FileName), content, Encoding.UTF8);

        LocalPrefs.Open(d.Path);

        Assert.Empty(LocalPrefs.Snapshot());
        // The end of the name is not fixed, so it is found by its start; Single also makes sure
        // there is just one such file.
        var aside = d.Names().Single(n => n.StartsWith(LocalPrefs.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(content, System.IO.File.ReadAllText(d.File(aside), Encoding.UTF8));
        // Exactly one error, which must name both the damaged file and the place it was moved to.
        var error = Assert.Single(Log.Lines(), l => l.Level == LogLevel.Error);
        Assert.Contains(d.File(LocalPrefs.FileName), error.Text);
        Assert.Contains(aside, error.Text);

        // The fresh store writes a new file and leaves the kept one alone.
        LocalPrefs.SetInt("sound", 1);
        Assert.Equal(content, System.IO.File.ReadAllText(d.File(aside), Encoding.UTF8));
        LocalPrefs.Open(d.Path);
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
    }
}

public sealed class PrefsWriterTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ABurstOfChangesIsWrittenAsAFewWholeFilesEndingWithTheLastState()
    {
        using var d = new TempDir();
        LocalPrefs.Open(d.Path);
        // Writes is a running total, so the test works with the difference.
        long before = LocalPrefs.Writes;
        for (int i = 1; i <= 2000; i++) LocalPrefs.SetInt("sMaxCombo", i);
        Assert.True(LocalPrefs.Flush());

        long writes = LocalPrefs.Writes - before;
        // Changes made while a write is under way are merged into a later one: 2000 changes may
        // cost at most 200 files, but at least one.
        Assert.InRange(writes, 1, 200);
        Assert.False(LocalPrefs.HasUnsavedChanges);
        // Parses the bytes on disk directly, so a right value held only in memory would not pass.
        Assert.Equal(2000, LocalPrefs.Parse(System.IO.File.ReadAllBytes(d.File(LocalPrefs.FileName))).Good["sMaxCombo"]);
    }

    [Fact]
    public void AFailingWriteIsReportedOnceAndTheRecoveryIsReported()
    {
        using var d = new TempDir();
        LocalPrefs.Open(d.Path);
        // A folder where the file must go makes every write fail the same way.
        Directory.CreateDirectory(d.File(LocalPrefs.FileName));
        // Flushing after each change keeps the changes from being merged, so there are 50 failed
        // writes, the number the recovery line must give.
        for (int i = 0; i < 50; i++) { LocalPrefs.SetInt("StageNum", i); LocalPrefs.Flush(); }
        Assert.Equal(1, Log.Lines().Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("LocalPrefs: cannot save", StringComparison.Ordinal)));
        Assert.True(LocalPrefs.HasUnsavedChanges);

        Directory.Delete(d.File(LocalPrefs.FileName));
        // No new value is set: Save must write the change still pending from the failed attempts.
        LocalPrefs.Save();
        Assert.False(LocalPrefs.HasUnsavedChanges);
        Assert.Contains(Log.Lines(), l => l.Text.Contains("again after 50 failed writes", StringComparison.Ordinal));
        // The last value set in the loop was 49.
        Assert.Equal(49, LocalPrefs.Parse(System.IO.File.ReadAllBytes(d.File(LocalPrefs.FileName))).Good["StageNum"]);
    }
}

public sealed class DataFileSizeTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void OversizedFilesAreRefusedAsDamagedKeptAsideAndNamed()
    {
        using var d = new TempDir();
        string prefs = d.File(LocalPrefs.FileName), settings = d.File(Settings.FileName);
        // The padding keeps the JSON valid, so size is the only reason to refuse the file. The
        // same goes for the long string in the settings.
        System.IO.File.WriteAllText(prefs, "{\"sound\": 1" + new string(' ', LocalPrefs.MaxFileBytes) + "}");
        System.IO.File.WriteAllText(settings, "{\"a\": \"" + new string('x', Settings.MaxFileBytes) + "\"}");

        LocalPrefs.Open(d.Path);
        var s = Settings.Load(d.Path);

        Assert.Equal(0, LocalPrefs.GetInt("sound"));
        Assert.Equal("default", s.GetString("a", "default"));
        foreach (var file in new[] { prefs, settings })
        {
            // The level is "at least Warning" because LocalPrefs reports damage as an error and
            // Settings as a warning. The space after the path keeps the longer ".corrupt-" name
            // from matching in its place.
            Assert.Contains(Log.Lines(), l => l.Level >= LogLevel.Warning && l.Text.Contains(file + " ", StringComparison.Ordinal) && l.Text.Contains("bytes", StringComparison.Ordinal));
            Assert.Contains(d.Names(), n => n.StartsWith(System.IO.Path.GetFileName(file) + ".corrupt-", StringComparison.Ordinal));
        }
    }
}

public sealed class DataFolderTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The case with neither value set has its own test below.
    /// </summary>
    [Theory]
    [InlineData(true, true, "cli")]
    [InlineData(false, true, "env")]
    [InlineData(true, false, "cli")]
    public void TheCommandLineWinsOverTheEnvironmentAndTheFolderIsOwnerOnly(bool withCli, bool withEnv, string expected)
    {
        using var d = new TempDir();
        // Two levels are missing here, so Resolve has to create the parent folder too.
        string cli = System.IO.Path.Combine(d.Path, "cli", "data");
        string env = System.IO.Path.Combine(d.Path, "env");

        string got = DataFolder.Resolve(withCli ? cli : null, withEnv ? env : null);

        Assert.Equal(expected == "cli" ? cli : env, got);
        Assert.True(Directory.Exists(got));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, System.IO.File.GetUnixFileMode(got));
    }

    [SkippableFact]
    public void WithoutEitherItIsTheLocalApplicationDataFolder()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; otherwise the
        // answer would be empty on a fresh account.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Skip.If(string.IsNullOrEmpty(local), "this system names no local application data folder (no HOME)");
        // An environment value of only spaces counts as not set.
        Assert.Equal(Path.GetFullPath(Path.Combine(local, "huewheel")), DataFolder.Resolve(null, "  "));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedIsOneClearErrorNamingIt()
    {
        using var d = new TempDir();
        System.IO.File.WriteAllText(d.File("blocker"), "a file, not a folder");
        // The parent of the wanted folder is a plain file, so creating it must fail on every
        // system.
        string wanted = System.IO.Path.Combine(d.Path, "blocker", "data");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(wanted, null));

        Assert.Contains(wanted, e.Message);
        Assert.StartsWith("cannot create the data folder", e.Message);
    }

    [SkippableFact]
    public void AnExistingFolderThatCannotBeWrittenIsOneClearErrorNamingIt()
    {
        // /proc refuses new files even to root, so this holds whoever runs the tests.
        OnlyOn.Linux("/proc, a folder that refuses new files even to root");

        // This folder exists already, so creation is not what fails: Resolve must find out by
        // itself that it cannot write there.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve("/proc/self", null));

        Assert.StartsWith("cannot use the data folder \"/proc/self\"", e.Message);
    }

    [Fact]
    public void AFileWhereTheFolderShouldBeIsOneClearErrorNamingIt()
    {
        using var d = new TempDir();
        string wanted = d.File("data");
        System.IO.File.WriteAllText(wanted, "a file, not a folder");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(wanted, null));

        Assert.Contains("\"" + wanted + "\"", e.Message);
        // Here the file stands at the wanted path itself, not above it, and the message says so.
        Assert.Contains("in the way", e.Message);
    }
}

public sealed class SettingsTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void AMissingFileMeansEveryDefault()
    {
        using var d = new TempDir();
        var s = Settings.Load(d.Path);

        Assert.Equal("embedded", s.GetString("auth.mode", "embedded"));
        Assert.Equal(5, s.GetInt("http.timeoutSeconds", 5));
        Assert.True(s.GetBool("ads.ready", true));
        // A missing file is a normal start and must not be logged.
        Assert.Empty(Log.Lines());
    }

    [Fact]
    public void TypedValuesAreReadFlatOrNestedAndAWrongTypeFallsBackWithoutShowingTheValue()
    {
        using var d = new TempDir();
        // The same dotted name finds a flat key that contains the dot and a value nested in an
        // object: "ads.fail" reads "fail" inside "ads".
        System.IO.File.WriteAllText(d.File(Settings.FileName),
            "{ \"attribution.devKey\": 12345, \"ads\": { \"fail\": true, \"placement\": \"video\" }, \"http.timeoutSeconds\": 9 }");
        var s = Settings.Load(d.Path);

        Assert.True(s.GetBool("ads.fail", false));
        Assert.Equal("video", s.GetString("ads.placement", ""));
        Assert.Equal(9, s.GetInt("http.timeoutSeconds", 5));
        // The value is a number where a string is asked for, so the default is returned instead of
        // a converted "12345".
        Assert.Equal("none", s.GetString("attribution.devKey", "none"));

        // The three good reads log nothing; the single line is for the wrong type. It names the
        // key but not the value, which could be a secret.
        var warning = Assert.Single(Log.Lines());
        Assert.Contains("attribution.devKey", warning.Text);
        Assert.DoesNotContain("12345", warning.Text);
        Assert.DoesNotContain("12345", s.ToString());
    }

    /// <summary>
    /// The first row is JSON cut short, the second is valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"db.password\": \"hunter2\", ")]
    [InlineData("[\"hunter2\"]")]
    public void ACorruptFileIsKeptAsideWithOneWarningThatShowsNoValueAndDefaultsAreUsed(string content)
    {
        using var d = new TempDir();
        System.IO.File.WriteAllText(d.File(Settings.FileName), content);

        var s = Settings.Load(d.Path);

        Assert.Equal("", s.GetString("db.password", ""));
        Assert.Equal(2.5f, s.GetFloat("snail.factor", 2.5f));
        // Two values are read after the load, yet there is one warning: the damage is reported on
        // loading, not on each read.
        var warning = Assert.Single(Log.Lines());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(d.File(Settings.FileName), warning.Text);
        Assert.DoesNotContain("hunter2", warning.Text);
        // The damaged file is moved, not copied, so the renamed one is all that is left in the
        // folder.
        var aside = Assert.Single(d.Names());
        Assert.StartsWith(Settings.FileName + ".corrupt-", aside);
        Assert.Contains(aside, warning.Text);
        Assert.Equal(content, System.IO.File.ReadAllText(d.File(aside)));
    }

    /// <summary>
    /// A whole number is accepted as a float. A string is not, and neither is 1e300, which is
    /// beyond the range of float and would otherwise turn into infinity.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("3", 3f)]
    [InlineData("\"fast\"", 7f)]
    [InlineData("1e300", 7f)]
    public void FloatsReadNumbersAndFallBackOnAnythingElse(string json, float expected)
    {
        using var d = new TempDir();
        System.IO.File.WriteAllText(d.File(Settings.FileName), "{ \"speed\": " + json + " }");

        Assert.Equal(expected, Settings.Load(d.Path).GetFloat("speed", 7f));
    }
}
