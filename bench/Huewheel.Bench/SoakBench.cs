using System.Diagnostics;
using System.Globalization;
using Huewheel.Game;
using Huewheel.Game.AutoPlay;
using Huewheel.Game.Diagnostics;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Bench;

/// <summary>
/// The built-in player over many stages on the headless host, from the title as a player starts:
/// error lines in the log, managed memory after collection every 100 stages, and at the end (the
/// program closed as a window is) the record in cloud.db against the profile, its gem log, the
/// boards and the run left in the prefs. With a careless shot every Nth ball, runs are also lost and
/// begun again. Figures only; a line says when a bound is passed.
/// </summary>
public static class SoakBench
{
    /// <summary>Growth of the collected heap from the first sample to any later one that counts as a leak.</summary>
    const long GrowthBoundBytes = 32L << 20;

    public static void Run(int stages, int carelessEvery = 0)
    {
        if (stages < 1) throw new ArgumentOutOfRangeException(nameof(stages), "the soak needs at least one stage");
        if (carelessEvery < 0) throw new ArgumentOutOfRangeException(nameof(carelessEvery), "a careless shot every N balls needs N of 0 (never) or more");
        Log.WriteToStandardError = false;
        string dir = Path.Combine(Path.GetTempPath(), "huewheel-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (carelessEvery > 0)
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"autoplay.carelessEvery\": " + carelessEvery.ToString(CultureInfo.InvariantCulture) + "}");
        Console.WriteLine("soak: " + stages + " stages" + (carelessEvery > 0 ? ", a careless shot every " + carelessEvery + " balls" : ""));

        int errors = 0, warnings = 0;
        var firstErrors = new List<string>();
        void OnLine(LogLine l)
        {
            if (l.Level == LogLevel.Warning) warnings++;
            if (l.Level != LogLevel.Error) return;
            errors++;
            if (firstErrors.Count < 5) firstErrors.Add(l.Text);
        }
        Log.LineWritten += OnLine;

        var samples = new List<(int Stage, long Bytes, double GameSeconds, double WallSeconds)>();
        string? gemAtLastLobby = null;
        int lobbies = 0;
        var wall = Stopwatch.StartNew();
        void OnStage(bool won)
        {
            if (AutoPlayer.Played % 100 != 0) return;
            long bytes = GC.GetTotalMemory(forceFullCollection: true);
            samples.Add((AutoPlayer.Played, bytes, Time.GameTimeAsDouble, wall.Elapsed.TotalSeconds));
        }
        AutoPlayer.StageEnded += OnStage;

        using var host = new HeadlessHost(seed: 11);
        host.Runtime.SceneLoaded += scene =>
        {
            // A lobby follows every saved run: the profile's balance is then the one written.
            if (scene.BuildIndex != HuewheelGame.LobbyIndex) return;
            lobbies++;
            gemAtLastLobby = PlayerProfile.Gem;
        };
        host.Start(new HuewheelGame(), dir, startScene: null, new Dictionary<string, string> { ["autoplay"] = stages.ToString(CultureInfo.InvariantCulture) });
        long startBytes = GC.GetTotalMemory(forceFullCollection: true);
        long frames = 0;
        // Ten game minutes a stage is far more than any stage takes; past that the soak has hung.
        long frameLimit = (long)stages * 60 * 600;
        while (!AutoPlayer.Finished && frames < frameLimit)
        {
            host.RunFrames(1);
            frames++;
        }
        wall.Stop();

        Console.WriteLine("soak: " + (AutoPlayer.Summary ?? "autoplay did not finish within " + frames + " frames"));
        Console.WriteLine($"soak: {frames} frames, {Time.GameTimeAsDouble:F0} game s in {wall.Elapsed.TotalSeconds:F1} wall s, {lobbies} lobby visits");
        Console.WriteLine($"soak: {errors} error lines, {warnings} warning lines in the log" + (firstErrors.Count > 0 ? "; first: " + string.Join(" | ", firstErrors) : ""));
        Console.WriteLine($"soak: managed heap after collection: {startBytes / 1024.0 / 1024.0:F1} MB at the start");
        long first = samples.Count > 0 ? samples[0].Bytes : startBytes, worst = 0;
        foreach (var s in samples)
        {
            worst = Math.Max(worst, s.Bytes - first);
            Console.WriteLine($"  stage {s.Stage,5}: {s.Bytes / 1024.0 / 1024.0,7:F1} MB  (game {s.GameSeconds,8:F0} s, wall {s.WallSeconds,6:F1} s)");
        }
        Console.WriteLine($"soak: largest growth over the first sample {worst / 1024.0 / 1024.0:F1} MB (bound {GrowthBoundBytes >> 20} MB): " + (worst <= GrowthBoundBytes ? "within" : "OVER THE BOUND"));

        // The program ends as a closed window ends it: the run under way is written first.
        bool quitClean = host.Quit();
        Console.WriteLine("soak: closed " + (quitClean ? "with every write done" : "WITH A WRITE LEFT UNFINISHED"));
        CompareRecord(host, gemAtLastLobby);

        AutoPlayer.StageEnded -= OnStage;
        AutoPlayer.Detach();
        Log.LineWritten -= OnLine;
        host.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The record as the game left it against the profile: best stage and combo, and the balance of the last save.</summary>
    static void CompareRecord(HeadlessHost host, string? gemAtLastLobby)
    {
        var db = Services.Database;
        if (db == null || string.IsNullOrEmpty(PlayerProfile.Uid))
        {
            Console.WriteLine("soak: no database or no signed-in player to compare with");
            return;
        }
        var read = db.Child("users").Child(PlayerProfile.Uid).GetValueAsync();
        // The completion comes on a frame, as it would in the game.
        EmbeddedServices.Current?.WaitForStorage();
        host.RunUntil(() => read.IsCompleted, 10);
        if (!read.IsCompletedSuccessfully)
        {
            Console.WriteLine("soak: the record could not be read: " + read.ErrorText);
            return;
        }
        var user = read.Result;
        var info = user.Child("userinfo");
        int mismatches = 0;
        void Compare(string what, string? record, string? profile)
        {
            bool same = record == profile;
            if (!same) mismatches++;
            Console.WriteLine($"  {what,-28} record {record ?? "(absent)",-8} profile {profile ?? "(none)",-8} {(same ? "same" : "DIFFERENT")}");
        }
        Console.WriteLine("soak: the record of " + PlayerProfile.Uid + " against the profile:");
        Compare("maxstage", info.Child("maxstage").ValueText, PlayerProfile.MaxStage);
        Compare("maxcombo", info.Child("maxcombo").ValueText, PlayerProfile.MaxCombo);
        Compare("gem", info.Child("gem").ValueText, PlayerProfile.Gem);
        Compare("RewardDay", info.Child("RewardDay").ValueText, PlayerProfile.RewardDay);
        Compare("RewardDate", info.Child("RewardDate").ValueText, PlayerProfile.LoginT2);
        Console.WriteLine($"  gem at the last lobby visit {gemAtLastLobby ?? "(none)"}");
        Console.WriteLine("soak: " + (mismatches == 0 ? "the record matches the profile" : mismatches + " leaves differ from the profile"));

        var games = Services.Games;
        long? boardStage = games?.BestScore(OnlineAccount.LeaderboardStage), boardCombo = games?.BestScore(OnlineAccount.LeaderboardCombo);
        int prefsStage = LocalPrefs.GetInt(PrefKeys.StageNum), prefsCombo = LocalPrefs.GetInt(PrefKeys.SMaxCombo);
        var (sum, entries, _) = RecordAudit.GemLogSum(user);
        Console.WriteLine($"soak: gem log {entries} entries adding up to {sum}; boards: stage {boardStage?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}, combo {boardCombo?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}; prefs: StageNum {prefsStage}, sMaxCombo {prefsCombo}");
        var problems = RecordAudit.Check(user, boardStage, boardCombo, prefsStage, prefsCombo);
        foreach (var line in problems) Console.WriteLine("  DIFFERENT: " + line);
        Console.WriteLine("soak: " + (problems.Count == 0 ? "the record equals its gem log, the profile, the boards and the prefs" : problems.Count + " disagreements"));
    }
}
