/*
 * Tests the embedded database through path references taken from h.Root, with a ServiceHarness per
 * test. An update is a map from paths to text or whole numbers, stored entirely or not at all, and
 * a read gives a snapshot tree built from the stored leaves. h.Update and h.Read serve the steps
 * that should work; where a failure or the timing matters, the test keeps the task and awaits it
 * or runs frames itself. Calls take effect in the order they were made, and several tests queue
 * work without waiting to prove it. Theories with a headless flag run the same steps in both
 * harness modes.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Microsoft.Data.Sqlite;
using Svc = Huewheel.Platform.Services.Services;

namespace Huewheel.Platform.Tests.Services;

public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// Created with the test object, so it is in place before a test body builds its harness, and
    /// it outlives that harness.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Gives a full record of seven leaves, three texts and four numbers. The keys start at the
    /// root, so the map must be applied there and not on a child reference. The id goes into each
    /// path as it is, so it must be a valid segment.
    /// </summary>
    static Dictionary<string, object> NewUser(string id) => new()
    {
        ["/users/" + id + "/userinfo/username"] = "Guest",
        ["/users/" + id + "/userinfo/LastLogin"] = "2026-12-23",
        ["/users/" + id + "/userinfo/RewardDate"] = "First",
        ["/users/" + id + "/userinfo/gem"] = 0,
        ["/users/" + id + "/userinfo/maxstage"] = 0,
        ["/users/" + id + "/userinfo/maxcombo"] = 0,
        ["/users/" + id + "/userinfo/RewardDay"] = 1,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARecordReadsBackWithTextAndNumbersAsText(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        h.Update(NewUser("abc"));
        // The same amount is written once as text and once as a number; ValueText must not tell
        // them apart.
        h.Update(new Dictionary<string, object> { ["/users/abc/userinfo/gem"] = "150", ["/users/other/userinfo/gem"] = 150 });

        var user = h.Read("users/abc");
        Assert.True(user.Exists);
        Assert.Equal("abc", user.Key);
        var info = user.Child("userinfo");
        // Still seven: the second update replaced the gem leaf and added none.
        Assert.Equal(7, info.ChildrenCount);
        Assert.Equal("150", info.Child("gem").ValueText);
        Assert.Equal("150", h.Read("users/other").Child("userinfo/gem").ValueText);
        // The number went in as an int and comes back as a long, so a cast of Value to int would
        // throw.
        Assert.Equal(150L, h.Read("users/other/userinfo/gem").Value);
        Assert.Equal("1", info.Child("RewardDay").ValueText);
        Assert.Equal("First", info.Child("RewardDate").ValueText);
        // A node with children has no text of its own, and a missing path gives null as well. Only
        // Exists tells the two apart.
        Assert.Null(info.ValueText);
        Assert.False(info.Child("missing").Exists);
        Assert.Null(info.Child("missing").ValueText);
        Assert.False(h.Read("users/nobody").Exists);
        // Reading one user never shows another's leaves, even one whose id starts the same.
        h.Update(new Dictionary<string, object> { ["/users/abcd/userinfo/gem"] = 9 });
        // "/users/abcd" also starts with "/users/abc", so a read that matched on the bare prefix
        // would let the other user's data in.
        Assert.Equal(["userinfo"], h.Read("users/abc").Children.Select(c => c.Key));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewriteSeesEveryEarlierUpdateAndNoLaterOne(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        var users = h.Root.Child("users/u");
        // Queued back to back without waiting: the rewrite must replace exactly what the first update left.
        var first = users.UpdateChildrenAsync(new Dictionary<string, object> { ["log/a"] = "1", ["log/b"] = "2" });
        IDataSnapshot? seen = null;
        // The callback gets the stored state and returns the map to write, relative to users/u.
        // Here log/a and log/b give way to one leaf "folded", and sum becomes "2", the number of
        // entries seen.
        var rewrite = users.RewriteAsync(r =>
        {
            seen = r;
            return new Dictionary<string, object> { ["log"] = "folded", ["sum"] = r.Child("log").ChildrenCount.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        });
        var later = users.UpdateChildrenAsync(new Dictionary<string, object> { ["log/c"] = "3" });
        // Returning null means that there is nothing to write: the task succeeds with false and
        // the stored data stays as it was.
        var nothing = users.RewriteAsync(_ => null);
        h.Await(first);
        Assert.True(h.Await(rewrite).Result);
        h.Await(later);
        Assert.False(h.Await(nothing).Result);

        // Only a and b: the update of log/c was already queued when the results were awaited, but
        // it ran after the rewrite.
        Assert.Equal(["a", "b"], seen!.Child("log").Children.Select(c => c.Key));
        var now = h.Read("users/u");
        Assert.Equal("2", now.Child("sum").ValueText);
        // The later entry replaced the placeholder leaf above it.
        Assert.Equal(["c"], now.Child("log").Children.Select(c => c.Key));
        // The map a rewrite returns is checked like that of a plain update, so the dot in "a.b"
        // refuses it whole.
        var refused = h.Await(users.RewriteAsync(_ => new Dictionary<string, object> { ["a.b"] = "x" }));
        Assert.True(refused.IsFaulted);
        Assert.Contains("nothing written", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void APathReplacesWhatWasAtAndBelowIt()
    {
        using var h = new ServiceHarness();
        h.Update(new Dictionary<string, object>
        {
            ["/users/u/Itemlog/2026-12-23-10-00/Itemid"] = "snail",
            ["/users/u/Itemlog/2026-12-23-10-00/Before_Gem"] = "300",
            ["/users/u/userinfo/gem"] = 300,
        });
        // A second draw in the same minute: the entry shows only the second one.
        h.Update(new Dictionary<string, object> { ["/users/u/Itemlog/2026-12-23-10-00"] = "replaced" });
        // Writing a leaf at the entry's path removed both leaves below it, while gem, outside that
        // path, kept its value.
        Assert.Equal("replaced", h.Read("users/u/Itemlog/2026-12-23-10-00").ValueText);
        Assert.Equal(0, h.Read("users/u/Itemlog/2026-12-23-10-00").ChildrenCount);
        Assert.Equal("300", h.Read("users/u/userinfo/gem").ValueText);

        // Writing below a leaf turns it into a node.
        h.Update(new Dictionary<string, object> { ["/users/u/Itemlog/2026-12-23-10-00/Itemid"] = "ghost" });
        var entry = h.Read("users/u/Itemlog/2026-12-23-10-00");
        // The text "replaced" is gone: a path holds either a value or children, and the newest
        // write decides which.
        Assert.Null(entry.ValueText);
        Assert.Equal("ghost", entry.Child("Itemid").ValueText);
    }

    [Fact]
    public void AnUpdateOnAChildReferenceIsRelativeToIt()
    {
        using var h = new ServiceHarness();
        // One key has a leading slash and one has not. Both are taken below /users/k, so the slash
        // does not lead back to the root.
        var t = h.Await(h.Root.Child("users").Child("k").UpdateChildrenAsync(new Dictionary<string, object> { ["userinfo/gem"] = 5, ["/userinfo/name"] = "n" }));
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        Assert.Equal("5", h.Read("users/k/userinfo/gem").ValueText);
        Assert.Equal("n", h.Read("users/k/userinfo/name").ValueText);
        Assert.Equal("/users/k", h.Root.Child("users/k").Path);
    }

    /// <summary>
    /// The second value is a part of the message that the refusal must contain, so each row also
    /// proves that the path was refused for the right reason.
    /// </summary>
    [Theory]
    [InlineData("/users/a.b/gem", "'.'")]
    [InlineData("/users/a#b/gem", "'#'")]
    [InlineData("/users/$id/gem", "'$'")]
    [InlineData("/users/a[0]/gem", "'['")]
    [InlineData("/users/a]/gem", "']'")]
    [InlineData("/users//gem", "empty segment")]
    [InlineData("/users/x/", "empty segment")]
    [InlineData("//users/x", "empty segment")]
    [InlineData("/users/a\u0001b/gem", "control character")]
    [InlineData("/users/a\nb/gem", "control character")]
    [InlineData("", "empty")]
    [InlineData("/", "empty")]
    public void AnUpdateHoldingAnInvalidPathWritesNothing(string bad, string why)
    {
        using var h = new ServiceHarness();
        h.Update(NewUser("u1"));
        // Two good entries go with the bad one: the first would change an existing leaf and the
        // second would create a user. Any partial write would therefore show up as gem 999 or as
        // an existing u2.
        var map = new Dictionary<string, object>
        {
            ["/users/u1/userinfo/gem"] = 999,
            ["/users/u2/userinfo/gem"] = 5,
            [bad] = "x",
        };
        var t = h.Await(h.Root.UpdateChildrenAsync(map));
        Assert.True(t.IsFaulted);
        Assert.Contains(why, t.ErrorText);
        Assert.Contains("nothing written", t.ErrorText);
        Assert.Equal("0", h.Read("users/u1/userinfo/gem").ValueText);
        Assert.False(h.Read("users/u2").Exists);
    }

    [Theory]
    [InlineData("double")]
    [InlineData("bool")]
    [InlineData("long")]
    [InlineData("null")]
    [InlineData("overlap")]
    public void AnUpdateWithAValueOrPathItCannotStoreWritesNothing(string kind)
    {
        using var h = new ServiceHarness();
        var map = new Dictionary<string, object> { ["/users/u/userinfo/gem"] = 1 };
        switch (kind)
        {
            case "double": map["/users/u/x"] = 1.5; break;
            case "bool": map["/users/u/x"] = true; break;
            // 2147483648, one above the largest int: a long is refused here once its value no
            // longer fits an int.
            case "long": map["/users/u/x"] = (long)int.MaxValue + 1; break;
            case "null": map["/users/u/x"] = null!; break;
            // The map already sets userinfo/gem, so this would make userinfo a leaf and a parent
            // in one update. The entries of a map have no order that could decide between them.
            case "overlap": map["/users/u/userinfo"] = "flat"; break;
        }
        var t = h.Await(h.Root.UpdateChildrenAsync(map));
        Assert.True(t.IsFaulted);
        Assert.Contains("nothing written", t.ErrorText);
        // The valid gem entry was in the map in each case, so finding no user shows that it was
        // held back too.
        Assert.False(h.Read("users/u").Exists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletionsRunOnTheMainThreadInTheOrderOfTheCalls(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        var order = new List<int>();
        bool allOnMain = true;
        var last = h.Root.GetValueAsync();
        for (int i = 0; i < 5; i++)
        {
            // A copy for each turn of the loop. The continuations run later, and if they captured
            // i itself they would add its final value, 5.
            int n = i;
            h.Root.UpdateChildrenAsync(new Dictionary<string, object> { ["/n/" + i] = i }).ContinueWithOnMainThread(t =>
            {
                // Once one continuation has run on another thread this stays false, whatever the
                // later ones do.
                allOnMain &= MainThread.IsMainThread;
                order.Add(n);
            });
        }
        // Queued behind the five writes, so its snapshot must already hold all five children.
        last = h.Root.Child("n").GetValueAsync();
        long seen = -1;
        last.ContinueWithOnMainThread(t => seen = t.Result.ChildrenCount);
        h.Await(last);
        // Gives continuations that are still waiting for the main thread frames to run in before
        // the lists are checked.
        h.Host.RunFrames(2);
        Assert.True(allOnMain);
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal(5, seen);
    }

    [Fact]
    public void HeadlessResultsArriveOnTheNextFrame()
    {
        using var h = new ServiceHarness();
        var write = h.Root.UpdateChildrenAsync(new Dictionary<string, object> { ["/users/u/userinfo/gem"] = 3 });
        var read = h.Root.Child("users/u/userinfo/gem").GetValueAsync();
        // Neither task may be complete straight after the call, so callers can attach
        // continuations before a result arrives.
        Assert.False(write.IsCompleted || read.IsCompleted);
        // One frame finishes both calls, and the read sees the 3 written by the call before it.
        h.Host.RunFrames(1);
        Assert.True(write.IsCompletedSuccessfully && read.IsCompletedSuccessfully);
        Assert.Equal("3", read.Result.ValueText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InjectedFaultsFailCancelOrDelayAndWriteNothing(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        var map = new Dictionary<string, object> { ["/users/u/userinfo/gem"] = 7 };

        // With times: 1 the fault is used up by the first update, so the later calls in this test
        // are not hit by it.
        Svc.Faults.Set("database.update", Fault.Fail("disk full", times: 1));
        var failed = h.Await(h.Root.UpdateChildrenAsync(map));
        Assert.True(failed.IsCompleted && failed.IsFaulted && !failed.IsCanceled);
        Assert.Equal("disk full", failed.ErrorText);
        Assert.False(h.Read("users/u").Exists);

        // The shorter key covers reads as well: this fault cancels a GetValueAsync.
        Svc.Faults.Set("database", Fault.Cancel(times: 1));
        var cancelled = h.Await(h.Root.Child("users").GetValueAsync());
        Assert.True(cancelled.IsCanceled && !cancelled.IsFaulted);
        // A cancelled task has no value to give, so code must check IsCanceled before it reads
        // Result.
        Assert.Throws<InvalidOperationException>(() => cancelled.Result);

        Svc.Faults.Set("database.update", Fault.Delay(2f, times: 1));
        var late = h.Root.UpdateChildrenAsync(map);
        ServiceHarness.WaitSettled(late);
        // The delay is 2 seconds: at 1.5 the task must still be open, and one more second brings
        // it to 2.5, past the delay.
        h.Host.RunSeconds(1.5f);
        Assert.False(late.IsCompleted);
        h.Host.RunSeconds(1f);
        Assert.True(late.IsCompletedSuccessfully);
        Assert.Equal("7", h.Read("users/u/userinfo/gem").ValueText);
    }

    [Fact]
    public void DataSurvivesARestartAndCommitsAreDurable()
    {
        using var h = new ServiceHarness();
        Assert.Equal("wal", h.S.Database.Pragma("journal_mode"));
        // SQLite keeps this setting per connection, so it has to be asked of the database's own
        // one. The journal mode is stored in the file, which is why a second connection can check
        // it below.
        Assert.Equal(2L, h.S.Database.Pragma("synchronous")); // FULL
        h.Update(NewUser("keep"));
        h.Restart();
        Assert.Equal("First", h.Read("users/keep/userinfo/RewardDate").ValueText);
        // Pooling is off so that disposing the connection really closes the file and leaves no
        // handle on it.
        using var c = new SqliteConnection("Data Source=" + h.S.Database.FilePath + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileThatIsNotADatabaseIsKeptAndTheFailureNamesIt(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        h.S.Dispose();
        string path = h.Dir.File(EmbeddedDatabase.FileName);
        // 8192 bytes of 'x' lack the header that a SQLite file starts with, so opening it as a
        // database has to fail.
        byte[] junk = System.Text.Encoding.ASCII.GetBytes(new string('x', 8192));
        File.WriteAllBytes(path, junk);
        // The restart itself must not throw. The failure is held in OpenError and logged, and each
        // later call fails with a message that names the file.
        h.Restart();

        Assert.Contains(path, h.S.Database.OpenError);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path));
        var read = h.Await(h.Root.Child("users/x").GetValueAsync());
        Assert.True(read.IsFaulted);
        Assert.Contains(path, read.ErrorText);
        var write = h.Await(h.Root.UpdateChildrenAsync(new Dictionary<string, object> { ["/users/x/gem"] = 1 }));
        Assert.True(write.IsFaulted);
        Assert.Contains(path, write.ErrorText);

        // After two starts and a stop the bytes are the same, so nothing repaired, replaced or
        // emptied the player's file.
        h.Restart();
        Assert.Equal(junk, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallsAfterShutdownFailInsteadOfHanging(bool headless)
    {
        using var h = new ServiceHarness(headless: headless);
        // Taken before the shutdown, as game code might still hold it, so that the call below goes
        // to the closed database.
        var db = h.S.Database;
        h.S.Dispose();
        var t = db.RootReference.GetValueAsync();
        // The wait is bounded, so a call that never completes fails the test instead of blocking
        // the run.
        Assert.True(h.Host.RunUntil(() => t.IsCompleted, 1));
        Assert.True(t.IsFaulted);
        Assert.Contains("closed", t.ErrorText);
        h.Restart();
    }
}
