using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.Tests.Services;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// Seeded fuzz of the sign-in file and of the database's pages: whatever the bytes, nothing throws,
/// nothing hangs, a bad file is refused and a refused one is named. A failing input reproduces from
/// the seed and the round in the message.
/// </summary>
public sealed class DataFuzzTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public const int Rounds = 10_000;
    const int Seed = 20261224;

    static readonly byte[] GoodAuth = Encoding.UTF8.GetBytes(
        "{\"anonymousId\":\"Qm3xT0aZk9PLw2VbN7cY1sRfEuHd\",\"userId\":\"Qm3xT0aZk9PLw2VbN7cY1sRfEuHd\",\"displayName\":\"Guest\",\"provider\":\"anonymous\"}");

    /// <summary>Random bytes, cuts and flips of a good file, and structured edits of its values.</summary>
    static byte[] Mutate(Random rng, byte[] good, int round)
    {
        switch (round % 4)
        {
            case 0:
                var random = new byte[rng.Next(0, 512)];
                rng.NextBytes(random);
                return random;
            case 1:
                return good[..rng.Next(good.Length)];
            case 2:
                var flipped = (byte[])good.Clone();
                for (int i = 1 + rng.Next(4); i > 0; i--) flipped[rng.Next(flipped.Length)] = (byte)rng.Next(256);
                return flipped;
            default:
                string[] values = ["\"\"", "null", "42", "true", "[]", "{}", "\"../../x/y\"", "\"a.b\"", "\"AAA/BBB\"", "\"" + new string('A', 200) + "\"", "\"é\"", "\"x\\u0000y\""];
                string[] names = ["anonymousId", "userId", "displayName", "provider"];
                var sb = new StringBuilder("{");
                foreach (var n in names)
                {
                    if (rng.Next(5) == 0) continue;
                    if (sb.Length > 1) sb.Append(',');
                    sb.Append('"').Append(n).Append("\":").Append(rng.Next(3) == 0 ? values[rng.Next(values.Length)] : "\"Qm3xT0aZk9PLw2VbN7cY1sRfEuHd\"");
                }
                return Encoding.UTF8.GetBytes(sb.Append('}').ToString());
        }
    }

    [Fact]
    public void TenThousandSignInFilesNeverThrowAndOnlySafeIdsAreAccepted()
    {
        var rng = new Random(Seed);
        int accepted = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var bytes = Mutate(rng, GoodAuth, round);
            string label = "seed " + Seed + " round " + round;
            AuthFileContent? got = null;
            string? problem = null;
            var ex = Record.Exception(() => { got = EmbeddedAuth.Parse(bytes, out problem); });
            Assert.True(ex == null, label + ": threw " + ex);
            Assert.True((got == null) != (problem == null), label + ": a result and a problem, or neither");
            if (got == null) continue;
            accepted++;
            Assert.True(EmbeddedAuth.IsValidUserId(got.AnonymousId), label + ": accepted the anonymous id " + got.AnonymousId);
            Assert.True(string.IsNullOrEmpty(got.UserId) || EmbeddedAuth.IsValidUserId(got.UserId), label + ": accepted the user id " + got.UserId);
        }
        Assert.True(accepted > 0, "no input was good: the mutations never leave a file whole");
        output.WriteLine("sign-in files: " + Rounds + " inputs, " + accepted + " accepted, " + (Rounds - accepted) + " refused, 0 exceptions");
    }

    static (string?, string?, string?, string?)? Account(byte[] bytes) =>
        EmbeddedAuth.Parse(bytes, out _) is { } a ? (a.AnonymousId, a.UserId, a.DisplayName, a.Provider) : null;

    [Fact]
    public void DamagedSignInFilesOnDiskAlwaysStartTheServiceWithTheGuestFromTheOtherCopy()
    {
        var rng = new Random(Seed + 1);
        using var h = new ServiceHarness();
        var signIn = h.Await(h.S.Auth.SignInAnonymouslyAsync());
        Assert.True(signIn.IsCompletedSuccessfully, signIn.ErrorText);
        string id = h.S.Auth.AnonymousId;
        h.Update(new Dictionary<string, object> { ["/users/" + id + "/userinfo/gem"] = "120" });
        byte[] good = File.ReadAllBytes(h.Dir.File(EmbeddedAuth.FileName));
        for (int round = 0; round < 200; round++)
        {
            h.S.Dispose();
            foreach (var f in h.Dir.Names().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal))) File.Delete(h.Dir.File(f));
            // One copy damaged each time, the other as the last run left it.
            string damaged = round % 2 == 0 ? EmbeddedAuth.FileName : EmbeddedAuth.CopyFileName;
            var bytes = Mutate(rng, good, round);
            File.WriteAllBytes(h.Dir.File(damaged), bytes);
            string label = "seed " + (Seed + 1) + " round " + round;
            var ex = Record.Exception(h.Restart);
            Assert.True(ex == null, label + ": threw " + ex);
            // Still a valid file or not, a changed copy never takes the guest away from the record.
            Assert.True(id == h.S.Auth.AnonymousId, label + ": the guest changed");
            Assert.Null(h.S.Auth.DamageNotice);
            // The copies are in step again, and with the good account whenever the change touched an id
            // (a changed name or spacing with the same ids cannot be told from a newer write, and loses nothing).
            var now = Account(File.ReadAllBytes(h.Dir.File(EmbeddedAuth.FileName)));
            Assert.True(now == Account(File.ReadAllBytes(h.Dir.File(EmbeddedAuth.CopyFileName))), label + ": the two copies disagree");
            var changed = Account(bytes);
            bool sameIds = changed is { } c && c.Item1 == id && c.Item2 == id;
            if (!sameIds) Assert.True(now == Account(good), label + ": the good account was not brought back");
            // Of two copies that disagree, the one not used is kept aside, as an unreadable one is: nothing is written over.
            string kept = sameIds ? ".corrupt-" : damaged + ".corrupt-";
            Assert.True(changed == Account(good) || h.Dir.Names().Any(n => n.Contains(kept, StringComparison.Ordinal)), label + ": the file not used was not kept");
            // The next round starts from the account the game now stands on.
            good = File.ReadAllBytes(h.Dir.File(EmbeddedAuth.FileName));
        }
    }

    [Fact]
    public void TenThousandDamagedDatabasePagesNeverThrowNorHangAndARefusedFileIsNamed()
    {
        using var dir = new TempDir();
        string path = dir.File(EmbeddedDatabase.FileName);
        var host = new Hosting.HeadlessHost();
        // A small good file: a record and a gem log over a few pages.
        using (var db = new EmbeddedDatabase(dir.Path, inline: true))
        {
            var map = new Dictionary<string, object>();
            for (int i = 0; i < 60; i++) map["/users/u1/ingamelog/GemIn/2026-03-14-09-26-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "/After_Gem"] = "value " + i;
            map["/users/u1/userinfo/gem"] = 300;
            var t = db.RootReference.UpdateChildrenAsync(map);
            host.RunFrames(1);
            Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        }
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        byte[] good = File.ReadAllBytes(path);
        const int pageSize = 4096;
        int pages = good.Length / pageSize, opened = 0, refused = 0;
        Assert.True(pages >= 3, "the good file has only " + pages + " pages");

        // The damage of every round is drawn first, in order, so a round is the same however the rounds
        // are shared among the stores that check them side by side.
        var rng = new Random(Seed + 2);
        var damage = new (int Page, (int At, byte Value)[] Hits)[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            int page = rng.Next(pages);
            // Some rounds spare the header page so the damage reaches the tree, not just the magic.
            if (round % 3 == 0 && page == 0) page = 1 + rng.Next(pages - 1);
            var hits = new (int, byte)[1 + rng.Next(8)];
            for (int i = 0; i < hits.Length; i++) hits[i] = (page * pageSize + rng.Next(pageSize), (byte)rng.Next(256));
            damage[round] = (page, hits);
        }
        SideBySideStores.Share(Rounds, (own, rounds) =>
        {
            string ownPath = own.File(EmbeddedDatabase.FileName);
            var ownHost = new Hosting.HeadlessHost();
            foreach (int round in rounds)
            {
                var bad = (byte[])good.Clone();
                foreach (var (at, value) in damage[round].Hits) bad[at] = value;
                File.WriteAllBytes(ownPath, bad);
                foreach (var side in new[] { "-wal", "-shm" }) File.Delete(ownPath + side);
                string label = "seed " + (Seed + 2) + " round " + round + " (page " + damage[round].Page + ")";
                Log.Clear();

                var ex = Record.Exception(() =>
                {
                    using var db = new EmbeddedDatabase(own.Path, inline: true);
                    if (db.OpenError != null)
                    {
                        Interlocked.Increment(ref refused);
                        Assert.True(db.OpenError.Contains(ownPath, StringComparison.Ordinal), label + ": the refusal does not name the file");
                        return;
                    }
                    Interlocked.Increment(ref opened);
                    var read = db.RootReference.Child("users/u1").GetValueAsync();
                    ownHost.RunFrames(1);
                    Assert.True(read.IsCompleted, label + ": the read never ended");
                    if (read.IsFaulted) Assert.True(read.ErrorText!.Contains(ownPath, StringComparison.Ordinal), label + ": the failure does not name the file: " + read.ErrorText);
                });
                Assert.True(ex == null, label + ": threw " + ex);
            }
        });
        Assert.True(opened > 0 && refused > 0, "opened " + opened + ", refused " + refused + ": the damage never varied");
        output.WriteLine("database pages: " + Rounds + " damaged files, " + opened + " opened and read, " + refused + " refused naming the file, 0 exceptions");
    }
}
