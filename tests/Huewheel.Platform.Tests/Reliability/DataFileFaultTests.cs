/*
 * Puts damaged or foreign files where the services keep their data, restarts the services over
 * them, and checks the error texts, the log and the bytes left on disk. The usual path writes good
 * records, disposes the services so the files are closed, alters a file directly, restarts, then
 * reads and writes through the harness. Disposal has to come before a direct edit or a final byte
 * comparison, so that what is on disk is settled. The log is shared static state, so tests that
 * restart over bad files clear it at the point from which its lines should count. ReadOnlyFile
 * supplies the one fault that needs the operating system's help, a file that cannot be written.
 */
using System.Diagnostics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Tests.Services;
using Huewheel.Platform.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// A damaged, locked or misplaced cloud.db: the services still start, every failure names the file,
/// and the file is never deleted, replaced or written over, so a player's record can be rescued.
/// </summary>
public sealed class DataFileFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case begins its own
    /// Session here and Dispose ends it.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The gem count goes in as text, in the invariant culture, so reads compare with strings such
    /// as "300". The other two values are fixed, which leaves gem to tell which write a read came
    /// from: 300 for the first record, 999 for one that should have been refused.
    /// </summary>
    static Dictionary<string, object> UserRecord(string id, int gem) => new()
    {
        ["/users/" + id + "/userinfo/username"] = "Guest",
        ["/users/" + id + "/userinfo/gem"] = gem.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["/users/" + id + "/userinfo/maxstage"] = "12",
    };

    /// <summary>A cloud.db holding one record, closed, with everything checkpointed into the main file.</summary>
    static byte[] MakeGoodDatabase(ServiceHarness h)
    {
        // User u1 with 300 gems is the record the tests look for later. The 40 bulk users add 120
        // more values to make the file bigger: Damage's "pages-scrambled" case indexes from byte
        // 4096 on, so the file must be longer than that.
        h.Update(UserRecord("u1", 300));
        for (int i = 0; i < 40; i++) h.Update(UserRecord("bulk" + i, i));
        // Closing comes before the read so the bytes are final. The harness is left with disposed
        // services, so a caller must Restart before using them again.
        h.S.Dispose();
        return File.ReadAllBytes(h.Dir.File(EmbeddedDatabase.FileName));
    }

    /// <summary>
    /// Returns a new array in each case and leaves the good bytes alone. What is random comes from
    /// the caller's seeded generator, so a failing kind and seed reproduce.
    /// </summary>
    static byte[] Damage(string kind, byte[] good, Random rng)
    {
        switch (kind)
        {
            case "random":
                // One to four blocks of 4096 bytes, so 4096 to 16384 in length, with no SQLite
                // header at the front.
                var junk = new byte[4096 * (1 + rng.Next(4))];
                rng.NextBytes(junk);
                return junk;
            case "header-then-random":
                // Keeps the good file's length, so this damage lies in the content and not in the
                // size.
                var h = new byte[good.Length];
                rng.NextBytes(h);
                Array.Copy(good, h, 100); // a real header over pages of noise
                return h;
            case "truncated":
                return good[..(good.Length / 2)];
            case "pages-scrambled":
                var s = (byte[])good.Clone();
                // Offsets start at 4096, so the header and the rest of the first 4096 bytes
                // survive. A drawn byte may equal the old one or land in unused space, which is
                // why the test confirms with PassesQuickCheck that the damage shows.
                for (int i = 0; i < 64; i++) s[4096 + rng.Next(s.Length - 4096)] = (byte)rng.Next(256);
                return s;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>SQLite's "PRAGMA quick_check" on a copy of the bytes.</summary>
    static bool PassesQuickCheck(byte[] bytes)
    {
        // A copy under a unique name keeps SQLite away from the file under test, and keeps cases
        // from meeting in the shared temp folder.
        string copy = Path.Combine(Path.GetTempPath(), "huewheel-check-" + Guid.NewGuid().ToString("N") + ".db");
        File.WriteAllBytes(copy, bytes);
        try
        {
            // Without pooling the file is closed when the connection is disposed. That happens on
            // leaving the try block, before the finally deletes the copy.
            using var c = new SqliteConnection("Data Source=" + copy + ";Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            // A sound file gives the single value "ok" and a damaged one gives a description of
            // the problem. A file too broken to query throws instead, and the catch counts that as
            // not passing.
            return (cmd.ExecuteScalar() as string) == "ok";
        }
        catch (SqliteException) { return false; }
        finally { File.Delete(copy); }
    }

    /// <summary>
    /// Looks at the task once and does not wait, so callers pass it through h.Await first.
    /// </summary>
    static void AssertFailsNamingFile(ServiceHarness h, string path, IServiceTask t, string what)
    {
        Assert.True(t.IsFaulted, what + " should fail on a damaged " + path);
        Assert.Contains(path, t.ErrorText);
    }

    [Theory]
    [InlineData("random", 1)]
    [InlineData("random", 2)]
    [InlineData("header-then-random", 3)]
    [InlineData("truncated", 4)]
    [InlineData("pages-scrambled", 5)]
    [InlineData("pages-scrambled", 6)]
    public void ADamagedCloudDbIsNeverWrittenOverAndEveryFailureNamesIt(string kind, int seed)
    {
        using var h = new ServiceHarness();
        byte[] good = MakeGoodDatabase(h);
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // SQLite reads a left-over write-ahead log together with the main file, so the side files
        // go to make the damaged bytes the whole input. File.Delete does nothing if they are
        // absent.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        byte[] bad = Damage(kind, good, new Random(seed));
        File.WriteAllBytes(path, bad);
        // Guards the test itself: the refusal expected below means something only if SQLite's own
        // check rejects these bytes.
        Assert.False(PassesQuickCheck(bad), kind + ": the damage went unnoticed by SQLite itself; pick another seed");
        Log.Clear();

        var ex = Record.Exception(h.Restart);
        Assert.Null(ex);

        // A file that fails SQLite's own check is refused as a whole: writing into a damaged file
        // spreads the damage, and the player's record may still be rescued from it by hand.
        Assert.True(h.S.Database.OpenError != null, kind + ": a damaged file was opened for use");
        Assert.Contains(path, h.S.Database.OpenError);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path));
        AssertFailsNamingFile(h, path, h.Await(h.Root.Child("users/u1").GetValueAsync()), "a read");
        // 999 differs from the stored 300, so a write that slipped through would show in the byte
        // comparison at the end.
        AssertFailsNamingFile(h, path, h.Await(h.Root.UpdateChildrenAsync(UserRecord("u1", 999))), "a write");

        // The other services carry on: the player can still sign in.
        var signIn = h.Await(Huewheel.Platform.Services.Services.Auth!.SignInAnonymouslyAsync());
        Assert.True(signIn.IsCompletedSuccessfully, signIn.ErrorText);

        // Closed before comparing, so anything written on closing would be caught too.
        h.S.Dispose();
        Assert.True(bad.AsSpan().SequenceEqual(File.ReadAllBytes(path)), kind + ": the damaged file was changed");
        h.Restart();
    }

    [Fact]
    public void ACloudDbThatIsAFolderIsReportedAndLeftWithItsContent()
    {
        using var h = new ServiceHarness();
        h.S.Dispose();
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // The file must go first, because CreateDirectory throws when a file already has that
        // name.
        foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        Directory.CreateDirectory(path);
        // Content in the folder makes it visible if a restart were to remove or replace it.
        File.WriteAllText(Path.Combine(path, "keep.txt"), "keep");
        Log.Clear();

        var ex = Record.Exception(h.Restart);

        Assert.Null(ex);
        Assert.Contains(path, h.S.Database.OpenError);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path));
        AssertFailsNamingFile(h, path, h.Await(h.Root.Child("users/u1").GetValueAsync()), "a read");
        AssertFailsNamingFile(h, path, h.Await(h.Root.UpdateChildrenAsync(UserRecord("u1", 1))), "a write");
        h.S.Dispose();
        Assert.Equal("keep", File.ReadAllText(Path.Combine(path, "keep.txt")));
        h.Restart();
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyCloudDbKeepsTheRecordReadableAndRefusesWritesNamingTheFile()
    {
        OnlyOn.Unix("file modes, and chattr to keep root from writing");
        using var h = new ServiceHarness();
        byte[] good = MakeGoodDatabase(h);
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // On failure, how carries the reason, which becomes the assertion message.
        Assert.True(ReadOnlyFile.Make(path, out string how), how);
        try
        {
            Log.Clear();
            var ex = Record.Exception(h.Restart);
            Assert.Null(ex);

            var write = h.Await(h.Root.UpdateChildrenAsync(UserRecord("u1", 999)));
            AssertFailsNamingFile(h, path, write, "a write to a read-only file (" + how + ")");
            // A read works, or fails with the file's name: never a wrong record.
            var read = h.Await(h.Root.Child("users/u1").GetValueAsync());
            if (read.IsFaulted) Assert.Contains(path, read.ErrorText);
            else Assert.Equal("300", read.Result.Child("userinfo/gem").ValueText);
            // The open itself may succeed or fail on a read-only file. Both are accepted, as long
            // as a failure names the path.
            if (h.S.Database.OpenError != null) Assert.Contains(path, h.S.Database.OpenError);
            h.S.Dispose();
            Assert.Equal(good, File.ReadAllBytes(path));
        }
        finally { ReadOnlyFile.Undo(path); }
        // The finally block has made the file writable again, so an ordinary restart must find 300
        // and not the refused 999.
        h.Restart();
        Assert.Equal("300", h.Read("users/u1/userinfo/gem").ValueText);
    }

    [Fact]
    public void AGarbageWriteAheadLogLosesNothingThatWasCheckpointed()
    {
        using var h = new ServiceHarness();
        MakeGoodDatabase(h);
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        var junk = new byte[32 * 1024];
        new Random(7).NextBytes(junk);
        // MakeGoodDatabase has closed the services, so the log can be replaced. Random bytes do
        // not form a valid log header, so SQLite finds no frames in it to apply.
        File.WriteAllBytes(path + "-wal", junk);

        h.Restart();

        Assert.Null(h.S.Database.OpenError);
        Assert.Equal("300", h.Read("users/u1/userinfo/gem").ValueText);
        // A second write and restart show that the store can still save after meeting the junk,
        // beyond reading what was there.
        h.Update(UserRecord("u1", 301));
        h.Restart();
        Assert.Equal("301", h.Read("users/u1/userinfo/gem").ValueText);
    }

    [Theory]
    // A row this store never writes, put there by hand or another program: the SQL that breaks it.
    [InlineData("UPDATE nodes SET number_value = NULL WHERE path = '/users/u1/userinfo/gem'")]
    [InlineData("UPDATE nodes SET is_number = 'x' WHERE path = '/users/u1/userinfo/gem'")]
    [InlineData("UPDATE nodes SET number_value = 'lots' WHERE path = '/users/u1/userinfo/gem'")]
    [InlineData("UPDATE nodes SET number_value = 2.5 WHERE path = '/users/u1/userinfo/gem'")]
    [InlineData("UPDATE nodes SET is_number = 0, text_value = X'00FF' WHERE path = '/users/u1/userinfo/gem'")]
    public void ARowWithABadValueReadsAsEmptyTextWithAWarningAndStaysAsStored(string breakIt)
    {
        using var h = new ServiceHarness();
        // The gem is an int here, unlike in UserRecord, so that it is stored as a number for the
        // SQL to break. maxstage is the healthy neighbour that must still read as "12".
        h.Update(new Dictionary<string, object> { ["/users/u1/userinfo/gem"] = 150, ["/users/u1/userinfo/maxstage"] = "12" });
        h.S.Dispose();
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // quote() renders each column as an SQL literal, so type changes show as well as values:
        // NULL, 'lots', 2.5 and X'00FF' all come out differently.
        string Row()
        {
            using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT quote(is_number) || '|' || quote(text_value) || '|' || quote(number_value) FROM nodes WHERE path = '/users/u1/userinfo/gem'";
            return (string)cmd.ExecuteScalar()!;
        }
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = breakIt;
            // Exactly one changed row proves that the path exists and the break took effect.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        // Taken after the break and compared again at the end, so a read that repaired the row
        // would fail the test.
        string stored = Row();
        h.Restart();
        // Cleared after the restart, so the warning checked below must come from the read and not
        // from opening.
        Log.Clear();

        var read = h.Await(h.Root.Child("users/u1").GetValueAsync());

        Assert.True(read.IsCompletedSuccessfully, read.ErrorText);
        Assert.Equal("12", read.Result.Child("userinfo/maxstage").ValueText);
        Assert.Equal("", read.Result.Child("userinfo/gem").ValueText);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains("/users/u1/userinfo/gem", StringComparison.Ordinal));
        h.S.Dispose();
        Assert.Equal(stored, Row());
        h.Restart();
    }

    /// <summary>
    /// The cases cover a file with only foreign tables, a nodes table with different columns, and a
    /// nodes table with an extra table beside it, which is refused as well.
    /// </summary>
    [Theory]
    [InlineData(EmbeddedDatabase.FileName, "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT)")]
    [InlineData(EmbeddedDatabase.FileName, "CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT)")]
    [InlineData(EmbeddedDatabase.FileName, "CREATE TABLE nodes (path TEXT NOT NULL PRIMARY KEY, is_number INTEGER NOT NULL, text_value TEXT, number_value INTEGER) WITHOUT ROWID; CREATE TABLE extra (x)")]
    [InlineData(EmbeddedGameServices.FileName, "CREATE TABLE scores (board TEXT, player TEXT)")]
    [InlineData(EmbeddedGameServices.FileName, "CREATE TABLE nodes (path TEXT PRIMARY KEY)")]
    public void ADatabaseWithOtherTablesIsRefusedAtOpenNamingItAndLeftAsItIs(string file, string schema)
    {
        using var dir = new TempDir();
        string path = dir.File(file);
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = schema;
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(path);

        if (file == EmbeddedDatabase.FileName)
        {
            using var db = new EmbeddedDatabase(dir.Path, inline: true);
            Assert.NotNull(db.OpenError);
            Assert.Contains(path, db.OpenError);
        }
        else
        {
            // Opened and disposed at once. This branch has no OpenError check, so the refusal is
            // judged by the log line and the unchanged bytes below.
            using var games = new EmbeddedGameServices(dir.Path, new CredentialIssuer(), inline: true);
        }
        // Either wording will do, since a refusal may be about the tables present or about the
        // columns of nodes.
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal)
            && (l.Text.Contains("not this game's", StringComparison.Ordinal) || l.Text.Contains("has the columns", StringComparison.Ordinal)));
        Assert.Equal(before, File.ReadAllBytes(path));
        // A log file left here would mean that the store had begun writing beside a database it
        // refused.
        Assert.False(File.Exists(path + "-wal"));
    }

    [Fact]
    public void DamagedGameServiceAndAccountFilesDoNotStopTheOtherServices()
    {
        using var h = new ServiceHarness();
        h.Update(UserRecord("u1", 300));
        // Noted before the damage, to be compared with the id the restarted service signs in with.
        string anonymousId = h.S.Auth.AnonymousId;
        h.S.Dispose();
        string games = h.Dir.File(EmbeddedGameServices.FileName);
        string auth = h.Dir.File(EmbeddedAuth.FileName);
        var junk = new byte[8192];
        new Random(11).NextBytes(junk);
        File.WriteAllBytes(games, junk);
        // Only the main sign-in file is spoiled. The one named by EmbeddedAuth.CopyFileName stays
        // whole, so the guest can be recovered from it.
        File.WriteAllBytes(auth, junk[..300]);
        Log.Clear();

        var ex = Record.Exception(h.Restart);

        Assert.Null(ex);
        Assert.Equal(junk, File.ReadAllBytes(games));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(games));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(auth));
        // The database record is untouched and the account service works, with the same guest: its id came from the second copy.
        Assert.Equal("300", h.Read("users/u1/userinfo/gem").ValueText);
        var signIn = h.Await(Huewheel.Platform.Services.Services.Auth!.SignInAnonymouslyAsync());
        Assert.True(signIn.IsCompletedSuccessfully, signIn.ErrorText);
        Assert.Equal(anonymousId, signIn.Result.UserId);
        // The two files are treated differently: the game services file stays in place unchanged,
        // while the bad sign-in file is kept under a ".corrupt-" name. Single also fails if there
        // is more than one such file.
        var kept = h.Dir.Names().Single(n => n.StartsWith(EmbeddedAuth.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(junk[..300], File.ReadAllBytes(h.Dir.File(kept)));
    }
}

/// <summary>
/// Makes a file read-only even for root (who ignores mode bits) by the immutable attribute; for
/// anyone else the mode bits are enough.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
static class ReadOnlyFile
{
    static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// On success how names the method used, and on false it says why the file could not be
    /// protected. After a success the caller must call Undo, or the file stays protected.
    /// </summary>
    public static bool Make(string path, out string how)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (!IsRoot) { how = "mode 0444"; return true; }
        how = "chattr +i";
        if (Run("chattr", "+i", path)) return true;
        how = "chattr +i is not available here, so root cannot be kept from writing " + path;
        return false;
    }

    public static void Undo(string path)
    {
        // The immutable attribute has to come off first, because the mode of an immutable file
        // cannot be changed, even by root.
        if (IsRoot) Run("chattr", "-i", path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Gives true only for exit code 0 within 10 seconds. A program that cannot be started raises
    /// Win32Exception, which becomes false, so a system without chattr is reported by Make and does
    /// not throw.
    /// </summary>
    static bool Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            // ArgumentList passes each argument as it is, so a path with spaces needs no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            // HasExited is tested first because reading ExitCode throws while the process is still
            // running.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
