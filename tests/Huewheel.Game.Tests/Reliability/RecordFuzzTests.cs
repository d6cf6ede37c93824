/*
 * Builds ten thousand random player records in memory and feeds each to PlayerRecord.FillProfile,
 * checking that it neither throws nor leaves a profile number that cannot be parsed as an int.
 * RandomLeaf picks what each leaf holds, Node plays the database snapshot being read, and the
 * asserts then look at PlayerProfile. The test does not reset the profile between rounds, and one
 * generator with a fixed seed runs through them all, so a failing round comes back only by running
 * the rounds before it too.
 */
using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Reliability;

/// <summary>
/// Seeded fuzz of the record's leaves as the sign-in reads them into the profile: whatever each leaf
/// holds (absent, text, a number, a subtree), nothing throws and every profile number is a number.
/// </summary>
public class RecordFuzzTests : IDisposable
{
    // The profile it fills is this test's own, not the one other tests beside it fill.
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public const int Rounds = 10_000;
    const int Seed = 20261224;

    /// <summary>A record built in memory: leaves and subtrees by path.</summary>
    sealed class Node(string? key) : IDataSnapshot
    {
        public readonly SortedDictionary<string, Node> Kids = new(StringComparer.Ordinal);
        public object? Leaf;
        public string? Key { get; } = key;
        public bool Exists => Leaf != null || Kids.Count > 0;
        public IDataSnapshot Child(string path)
        {
            // A missing segment ends the walk with a new, unlinked node that carries that
            // segment's key, so reading never changes the tree: with only userinfo present,
            // Child("userinfo/gem/inner") gives an empty node keyed gem.
            Node n = this;
            foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
                if (!n.Kids.TryGetValue(seg, out n!)) return new Node(seg);
            return n;
        }
        public bool HasChild(string path) => Child(path).Exists;
        public IEnumerable<IDataSnapshot> Children => Kids.Values;
        public long ChildrenCount => Kids.Count;
        public object? Value => Leaf ?? (Kids.Count == 0 ? null : Kids.ToDictionary(k => k.Key, k => k.Value.Value!));
        public string? ValueText => Leaf switch { null => null, long l => l.ToString(CultureInfo.InvariantCulture), _ => Leaf.ToString() };

        public Node Put(string path)
        {
            Node n = this;
            foreach (var seg in path.Split('/'))
            {
                if (!n.Kids.TryGetValue(seg, out var next)) n.Kids[seg] = next = new Node(seg);
                n = next;
            }
            return n;
        }
    }

    static readonly string[] Leaves = ["username", "LastLogin", "RewardDate", "gem", "maxstage", "maxcombo", "RewardDay"];

    static object? RandomLeaf(Random rng)
    {
        string[] texts = ["", "0", "150", "-1", "2147483648", "99999999999", " 7", "7 ", "1e3", "3.5", "０", "seven", "First", "2026-03-14", "2026-02-30", "\u0000", new string('9', 400), "null"];
        // Draws 4 and 5 both fall to the default, so two in six give text and one in six gives
        // nothing; the long.MaxValue branch is beyond int every time.
        return rng.Next(6) switch
        {
            0 => null,
            1 => (long)rng.Next(int.MinValue, int.MaxValue),
            2 => long.MaxValue - rng.Next(10),
            3 => "subtree",
            _ => texts[rng.Next(texts.Length)],
        };
    }

    [Fact]
    public void TenThousandRecordsNeverThrowAndFillTheProfileWithNumbers()
    {
        var rng = new Random(Seed);
        Log.WriteToStandardError = false;
        for (int round = 0; round < Rounds; round++)
        {
            var record = new Node(null);
            foreach (var leaf in Leaves)
            {
                var v = RandomLeaf(rng);
                if (v == null) continue;
                // The word "subtree" is only a marker and is not stored: the leaf gets a child
                // instead, so it exists but holds no text or number of its own.
                if (v is "subtree") record.Put("userinfo/" + leaf + "/inner").Leaf = "x";
                else record.Put("userinfo/" + leaf).Leaf = v;
            }
            // A null draw adds nothing to the path, so the x keeps the item's key from being
            // empty.
            if (rng.Next(4) == 0) record.Put("ingamelog/GemIn/" + RandomLeaf(rng) + "x/Itemid").Leaf = "InGame_Gem";
            string label = "seed " + Seed + " round " + round;
            Log.Clear();

            var ex = Record.Exception(() => PlayerRecord.FillProfile(record, "2026-03-14", newPlayer: rng.Next(2) == 0));

            Assert.True(ex == null, label + ": threw " + ex);
            // AllowLeadingSign lets -1 through but refuses blanks, decimals and anything outside
            // int, so 2147483648 copied unchanged from the record would fail here; null fails too.
            foreach (var (name, value) in new[] { ("Gem", PlayerProfile.Gem), ("MaxStage", PlayerProfile.MaxStage), ("MaxCombo", PlayerProfile.MaxCombo), ("RewardDay", PlayerProfile.RewardDay) })
                Assert.True(int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _), label + ": " + name + " is \"" + value + "\"");
            Assert.NotNull(PlayerProfile.Name);
            Assert.NotNull(PlayerProfile.LoginT2);
            Assert.Equal("2026-03-14", PlayerProfile.LoginT);
        }
    }
}
