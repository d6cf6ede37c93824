using System.Text;
using System.Text.Json;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// Whatever is found in prefs.json or settings.json, the game starts: a bad file is kept aside
/// byte for byte, one line names it, and the store carries on from empty. Seeded, so a failing
/// case reproduces from the seed and round printed in the assertion.
/// </summary>
public sealed class PrefsFuzzTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    const int Seed = 20261223;

    /// <summary>Inputs per fuzz run; the reliability figures quote it.</summary>
    public const int FuzzRounds = 10_000;

    static readonly byte[] GoodPrefs = Encoding.UTF8.GetBytes(
        "{\n  \"GachaSnail\": 30,\n  \"Retry\": 1,\n  \"StageNum\": 42,\n  \"sMaxCombo\": 7,\n  \"sound\": 1,\n  \"vibration\": 0\n}");

    /// <summary>
    /// What a reader that keeps every key with a 32-bit integer value would load, and whether the file
    /// was clean; null for a file that is not a JSON object of UTF-8 text within the size bound.
    /// </summary>
    static (Dictionary<string, int> Good, bool Clean)? Expected(byte[] bytes)
    {
        if (bytes.Length > LocalPrefs.MaxFileBytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            var bad = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) { d[p.Name] = v; bad.Remove(p.Name); }
                else { d.Remove(p.Name); bad.Add(p.Name); }
            }
            return (d, bad.Count == 0);
        }
        // Invalid UTF-8 in a name surfaces only when the name is read, as InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>Opens the store on these bytes and checks the whole promise for a file that is good or bad.</summary>
    static void OpenAndCheck(byte[] bytes, string label)
    {
        using var d = new TempDir();
        OpenAndCheck(d, bytes, label);
    }

    /// <summary>As above, in a folder the caller reuses (emptied first), so long fuzz runs stay quick.</summary>
    static void OpenAndCheck(TempDir d, byte[] bytes, string label)
    {
        LocalPrefs.UseMemory();
        foreach (var f in Directory.GetFiles(d.Path)) File.Delete(f);
        Log.Clear();
        string path = d.File(LocalPrefs.FileName);
        File.WriteAllBytes(path, bytes);

        var ex = Record.Exception(() => LocalPrefs.Open(d.Path));
        Assert.True(ex == null, label + ": Open threw " + ex);
        LocalPrefs.Flush();

        var expected = Expected(bytes);
        var errors = Log.Lines().Where(l => l.Level == LogLevel.Error).ToList();
        if (expected is { Clean: true })
        {
            Assert.True(errors.Count == 0, label + ": a readable file was reported: " + string.Join(" | ", errors.Select(e => e.Text)));
            Assert.Equal(expected.Value.Good, LocalPrefs.Snapshot());
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
        else
        {
            // A bad file loses only its bad values: every key that held a 32-bit integer is kept.
            var good = expected?.Good ?? new Dictionary<string, int>();
            Assert.True(good.Count == LocalPrefs.Snapshot().Count && good.All(kv => LocalPrefs.GetInt(kv.Key, kv.Value ^ 1) == kv.Value),
                label + ": the readable keys were not all kept");
            string aside = d.Names().SingleOrDefault(n => n.StartsWith(LocalPrefs.FileName + ".corrupt-", StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException(label + ": the bad file was not kept aside; folder holds " + string.Join(", ", d.Names()));
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(d.File(aside))), label + ": the kept file differs from what was there");
            Assert.True(errors.Count == 1, label + ": expected one error line, got " + errors.Count);
            Assert.Contains(path, errors[0].Text);
            Assert.Contains(aside, errors[0].Text);
            // The kept keys are on disk again at once.
            if (good.Count > 0) Assert.Equal(good, LocalPrefs.Parse(File.ReadAllBytes(path)).Good);
        }

        // Either way the store goes on working and its next state survives a reopen.
        LocalPrefs.SetInt("StageNum", 5);
        LocalPrefs.Open(d.Path);
        Assert.Equal(5, LocalPrefs.GetInt("StageNum"));
        if (expected != null)
            foreach (var kv in expected.Value.Good.Where(kv => kv.Key != "StageNum")) Assert.Equal(kv.Value, LocalPrefs.GetInt(kv.Key));
    }

    static void CheckAll(IReadOnlyList<(byte[] Bytes, string Label)> inputs) =>
        SideBySideStores.Share(inputs.Count, (d, rounds) =>
        {
            foreach (int i in rounds) OpenAndCheck(d, inputs[i].Bytes, inputs[i].Label);
        });

    [Fact]
    public void RandomBytesNeverStopTheStore()
    {
        var rng = new Random(Seed);
        var inputs = new List<(byte[], string)>(FuzzRounds);
        for (int round = 0; round < FuzzRounds; round++)
        {
            int len = round < 10 ? round : rng.Next(1, 4096);
            var bytes = new byte[len];
            rng.NextBytes(bytes);
            inputs.Add((bytes, "seed " + Seed + " round " + round + " (" + len + " random bytes)"));
        }
        CheckAll(inputs);
    }

    [Fact]
    public void EveryTruncationOfAGoodFileIsKeptAsideOrReadWhole()
    {
        for (int len = 0; len < GoodPrefs.Length; len++)
            OpenAndCheck(GoodPrefs[..len], "cut at " + len + " of " + GoodPrefs.Length);
        OpenAndCheck(GoodPrefs, "whole file");
    }

    [Fact]
    public void FlippedBytesInAGoodFileAreKeptAsideOrReadAsTheyStand()
    {
        var rng = new Random(Seed + 1);
        var inputs = new List<(byte[], string)>(FuzzRounds);
        for (int round = 0; round < FuzzRounds; round++)
        {
            var bytes = (byte[])GoodPrefs.Clone();
            int flips = 1 + rng.Next(3);
            for (int i = 0; i < flips; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            inputs.Add((bytes, "seed " + (Seed + 1) + " round " + round));
        }
        CheckAll(inputs);
    }

    [Theory]
    [InlineData("{\"StageNum\": true}")]
    [InlineData("{\"StageNum\": null}")]
    [InlineData("{\"StageNum\": 1.5}")]
    [InlineData("{\"StageNum\": -2147483649}")]
    [InlineData("{\"StageNum\": 1e3}")]
    [InlineData("{\"StageNum\": [1]}")]
    [InlineData("{\"StageNum\": {\"v\": 1}}")]
    [InlineData("{\"StageNum\": \"1\"}")]
    [InlineData("\"StageNum\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{} {}")]
    [InlineData("{\"StageNum\": 1,}")]
    [InlineData("\uFEFF{\"StageNum\": 3}")]
    [InlineData("{\"StageNum\": 3, \"StageNum\": 4}")]
    [InlineData("{\"\": 3}")]
    [InlineData("{\"Stage\\u0000Num\": 3}")]
    [InlineData("{\"StageNum\": -2147483648, \"sMaxCombo\": 2147483647}")]
    [InlineData("{\"sound\": 1, \"StageNum\": \"seven\", \"vibration\": 1}")]
    [InlineData("{\"sound\": 1, \"GachaSnail\": 1.5, \"sound\": 0}")]
    public void WrongTypedJsonIsKeptAsideAndRightTypedJsonIsRead(string json) =>
        OpenAndCheck(Encoding.UTF8.GetBytes(json), json);

    [Fact]
    public void InvalidTextEncodingInsideAKeyIsKeptAside()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"Stage__Num\": 3}");
        bytes[7] = 0xC3; // a lead byte followed by ASCII: not UTF-8
        bytes[8] = 0x28;
        OpenAndCheck(bytes, "invalid UTF-8");
    }

    [Fact]
    public void DeepNestingIsKeptAsideWithoutBlowingTheStack()
    {
        var deep = new StringBuilder();
        for (int i = 0; i < 100_000; i++) deep.Append('[');
        OpenAndCheck(Encoding.ASCII.GetBytes(deep.ToString()), "100000 open brackets");
        OpenAndCheck(Encoding.ASCII.GetBytes("{\"a\": " + new string('[', 70) + "1" + new string(']', 70) + "}"), "nested past the default depth");
    }

    [Fact]
    public void AHugeFileIsHandledBothWhenGoodAndWhenBad()
    {
        // Many keys: far past what the game keeps, refused as damaged rather than loaded whole.
        var big = new StringBuilder("{");
        for (int i = 0; i < 200_000; i++) big.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
        big.Append('}');
        OpenAndCheck(Encoding.ASCII.GetBytes(big.ToString()), "200000 keys");

        // Megabytes of padding and then garbage.
        var junk = new byte[8 << 20];
        Array.Fill(junk, (byte)' ');
        junk[^1] = (byte)'x';
        OpenAndCheck(junk, "8 MB of blanks then junk");
    }

    [Fact]
    public void APrefsPathThatIsAFolderIsReportedAndNeverRemoved()
    {
        using var d = new TempDir();
        string path = d.File(LocalPrefs.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");

        LocalPrefs.Open(d.Path);
        LocalPrefs.SetInt("StageNum", 3);
        LocalPrefs.Flush();

        Assert.Equal(3, LocalPrefs.GetInt("StageNum"));
        Assert.True(Directory.Exists(path));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "inside.txt")));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.DoesNotContain(d.Names(), n => n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void RandomSettingsFilesNeverStopTheGameAndNeverShowTheirContent()
    {
        var rng = new Random(Seed + 2);
        for (int round = 0; round < 100; round++)
        {
            using var d = new TempDir();
            string path = d.File(Settings.FileName);
            // Printable junk with a marker that must never reach the log (it could be a key).
            var chars = new char[rng.Next(1, 600)];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)rng.Next(32, 127);
            string text = "{\"database.credentialPassword\": \"SECRET-" + round + "\" " + new string(chars);
            File.WriteAllText(path, text);

            var s = Settings.Load(d.Path);

            string label = "seed " + (Seed + 2) + " round " + round;
            Assert.False(s.Has("database.credentialPassword"), label);
            Assert.Equal(7, s.GetInt("any.key", 7));
            var aside = d.Names().SingleOrDefault(n => n.StartsWith(Settings.FileName + ".corrupt-", StringComparison.Ordinal));
            Assert.True(aside != null, label + ": not kept aside");
            Assert.Equal(text, File.ReadAllText(d.File(aside!)));
            Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains("SECRET-", StringComparison.Ordinal));
            Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains(path));
        }
    }

    [Fact]
    public void InvalidTextEncodingInASettingFallsBackToItsDefault()
    {
        using var d = new TempDir();
        var bytes = Encoding.UTF8.GetBytes("{\"database\": {\"url\": \"ab__cd\"}, \"device.version\": \"x__y\"}");
        int first = Array.IndexOf(bytes, (byte)'_');
        bytes[first] = 0xC3;
        bytes[first + 1] = 0x28;
        File.WriteAllBytes(d.File(Settings.FileName), bytes);

        var s = Settings.Load(d.Path);
        string? url = null;
        var ex = Record.Exception(() => url = s.GetString("database.url", "default"));

        Assert.Null(ex);
        // Either the file was refused as a whole, or just this value: never a crash at the first read.
        Assert.Equal("default", url);
    }

    [Fact]
    public void ASettingsPathThatIsAFolderGivesDefaultsAndIsLeftAlone()
    {
        using var d = new TempDir();
        string path = d.File(Settings.FileName);
        Directory.CreateDirectory(path);

        var s = Settings.Load(d.Path);

        Assert.Equal("x", s.GetString("database.url", "x"));
        Assert.True(Directory.Exists(path));
    }
}
