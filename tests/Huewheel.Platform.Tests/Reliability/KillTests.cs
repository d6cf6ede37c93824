using System.Diagnostics;
using System.Text.Json;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.Tests.Services;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Reliability;

/// <summary>
/// A player's session killed 100 times, each time inside one of its writes (the end-of-run save,
/// the prefs, the sign-in file), in a seeded order: every file is whole afterwards and every round
/// the process reported saved is in the record. The kills fall on a few players at once, each in a
/// data folder of its own, so the runs' start-up waits overlap.
/// </summary>
public sealed class KillTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public const int Kills = 100;
    const int Players = 10;
    const int Seed = 20261224;
    static readonly string[] Phases = ["save", "prefs", "auth"];
    static readonly string[] PrefKeys = ["StageNum", "sMaxCombo", "GachaSnail", "Retry", "sound", "vibration", "round"];

    [SkippableFact]
    public void AHundredKillsInsideTheWritesLeaveNoTornFileAndLoseNoSavedRound()
    {
        OnlyOn.DotnetCommand();
        string dll = CrashTests.CrasherDll();
        var results = new (int Reported, int Torn, int Lost, List<string> Problems)[Players];
        Parallel.For(0, Players, new ParallelOptions { MaxDegreeOfParallelism = Players }, player => results[player] = KillOnePlayer(dll, player, Kills / Players));
        int torn = results.Sum(r => r.Torn), lost = results.Sum(r => r.Lost);
        var problems = results.SelectMany(r => r.Problems).ToList();
        output.WriteLine(Kills + " kills (" + Kills / 3 + "+ in each of the save, prefs and sign-in writes) over " + Players + " players, "
            + string.Join(" + ", results.Select(r => r.Reported)) + " rounds saved, " + torn + " torn, " + lost + " lost");
        Assert.True(torn == 0 && lost == 0, torn + " torn, " + lost + " lost: " + string.Join(" | ", problems.Take(10)));
        for (int player = 0; player < Players; player++)
            Assert.True(results[player].Reported >= Kills / Players / 2, "player " + player + " got through only " + results[player].Reported + " rounds in " + Kills / Players + " runs");
    }

    static (int Reported, int Torn, int Lost, List<string> Problems) KillOnePlayer(string dll, int player, int kills)
    {
        using var dir = new TempDir();
        var rng = new Random(Seed + player);
        int reported = 0, torn = 0, lost = 0;
        string? anonymousId = null;
        var problems = new List<string>();
        for (int n = 0; n < kills; n++)
        {
            // Each player's kills go round the three writes from another one, so every write gets its third.
            int kill = n * Players + player;
            string phase = Phases[(n + player) % Phases.Length];
            reported = Math.Max(reported, RunAndKillAt(dll, dir.Path, phase, rng.Next(3)));

            // Every file whole.
            string prefs = dir.File(LocalPrefs.FileName);
            if (File.Exists(prefs))
            {
                Dictionary<string, int> good = new();
                List<string> bad = [];
                try { (good, bad) = LocalPrefs.Parse(File.ReadAllBytes(prefs)); }
                catch (Exception e) when (e is JsonException or FormatException)
                {
                    bad.Add("(not JSON: " + e.Message + ")");
                }
                if (bad.Count > 0 || !AStateOfOneMoment(good)) { torn++; problems.Add("kill " + kill + ": prefs " + File.ReadAllText(prefs)); }
                else if (good["round"] < reported) { lost++; problems.Add("kill " + kill + ": prefs at round " + good["round"] + " after " + reported + " was reported"); }
            }
            foreach (var name in new[] { EmbeddedAuth.FileName, EmbeddedAuth.CopyFileName })
            {
                string id;
                try { id = JsonDocument.Parse(File.ReadAllBytes(dir.File(name))).RootElement.GetProperty("anonymousId").GetString()!; }
                catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
                {
                    torn++;
                    problems.Add("kill " + kill + ": " + name + ": " + e.Message);
                    continue;
                }
                anonymousId ??= id;
                if (id != anonymousId) { lost++; problems.Add("kill " + kill + ": " + name + " holds another guest"); }
            }

            // Every reported round in the record, each entry whole.
            using var store = CloudStore.Open(dir.File(EmbeddedDatabase.FileName));
            var log = store.Read("/users/" + anonymousId + "/ingamelog/GemIn");
            foreach (var entry in log.Children)
            {
                int r = int.Parse(entry.Key!["round-".Length..], System.Globalization.CultureInfo.InvariantCulture);
                bool whole = entry.ChildrenCount == 3 && entry.Child("Itemid").ValueText == "InGame_Gem"
                    && entry.Child("Before_Gem").ValueText == (r * 10).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    && entry.Child("After_Gem").ValueText == (r * 10 + 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!whole) { torn++; problems.Add("kill " + kill + ": entry " + entry.Key + " is not whole"); }
            }
            for (int r = 1; r <= reported; r++)
                if (!log.HasChild("round-" + r)) { lost++; problems.Add("kill " + kill + ": round " + r + " is missing"); }
        }
        return (reported, torn, lost, problems);
    }

    /// <summary>
    /// Starts the session and kills it as it begins <paramref name="phase"/> of its round
    /// <paramref name="later"/> + 1 (it goes on from the round the last run stopped in); returns the last round it reported saved.
    /// </summary>
    static int RunAndKillAt(string dll, string dataDir, string phase, int later)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("player");
        using var p = Process.Start(psi)!;
        int saved = 0, round = -1;
        string target = phase + " round +" + later;
        using var done = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { done.Set(); return; }
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref saved, int.Parse(e.Data.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture));
            if (!e.Data.StartsWith("phase ", StringComparison.Ordinal)) return;
            if (round < 0) round = RoundOf(e.Data) + later;
            // Killed the moment the write begins, from this thread: the kill lands inside it.
            if (e.Data == "phase " + phase + " " + round || RoundOf(e.Data) > round)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                done.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool reached = done.Wait(TimeSpan.FromSeconds(60));
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // The untimed wait also waits for the output handlers to drain, so none runs on a disposed process.
        if (p.WaitForExit(30_000)) p.WaitForExit();
        lock (errors) Assert.True(reached && errors.Length == 0, "the session stopped on its own before " + target + ": " + errors);
        return Volatile.Read(ref saved);
    }

    /// <summary>
    /// The keys are set one by one and the writer may take the store between two of them, so a whole
    /// file holds what memory held at one moment: the first keys at the round being written, the rest
    /// at the round before (or not set yet, before any round got that far).
    /// </summary>
    static bool AStateOfOneMoment(Dictionary<string, int> prefs)
    {
        if (!prefs.TryGetValue(PrefKeys[0], out int round) || prefs.Count > PrefKeys.Length) return false;
        int k = 0;
        while (k < PrefKeys.Length && prefs.TryGetValue(PrefKeys[k], out int v) && v == round) k++;
        var rest = PrefKeys.Skip(k).ToArray();
        return rest.All(key => prefs.TryGetValue(key, out int v) && v == round - 1)
            || (round == 1 && rest.All(key => !prefs.ContainsKey(key)));
    }

    static int RoundOf(string phaseLine) => int.Parse(phaseLine[(phaseLine.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}
