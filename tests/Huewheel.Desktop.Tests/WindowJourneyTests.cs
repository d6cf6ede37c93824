using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Huewheel.Desktop.Tests;

/// <summary>
/// The real executable in a virtual X display, played through X input events: the title's tap, the
/// daily reward, the lobby's play button and a shot at a ball, with a screenshot of the window at
/// each step and the scene reached read from the log in the data folder.
/// </summary>
public sealed class WindowJourneyTests
{
    // The default window is 540 x 960: canvas point (x, y) of the 1080 x 1920 UI is at (270 + x/2, 480 - y/2),
    // world point (x, y) of the 10-unit-high play field at (270 + 96x, 480 - 96y).
    const string TitleTap = "270 480", RewardClaim = "270 680", PlayButton = "270 715";

    static readonly (float X, float Y)[] Rack = PlayField.Rack;

    // Press and release sent together, as a touchpad's tap: both fall between two of the game's frames.
    static string Click(string at) => $"xdotool mousemove --window \"$wid\" {at} sleep 0.1 click 1 sleep 0.1; ";

    static string Shot(string file) => $"import -window \"$wid\" 'PNG32:{file}'; ";

    /// <summary>Waits (on the wall clock: this is a real window) for a log line matching a fixed string.</summary>
    static string WaitLog(string log, string text, int seconds, int exitCode) =>
        $"n=0; until grep -qF -- '{text}' '{log}' 2>/dev/null; do n=$((n+1)); if [ $n -gt {seconds * 4} ]; then echo 'TIMEOUT {text}'; kill $pid; exit {exitCode}; fi; sleep 0.25; done; ";

    /// <summary>
    /// Taps until a log line shows the tap was taken: on a loaded machine a window may still be opening
    /// (and holding its taps) when the first one comes.
    /// </summary>
    static string ClickUntilLog(string at, string log, string text, int seconds, int exitCode) =>
        $"n=0; until grep -qF -- '{text}' '{log}' 2>/dev/null; do if [ $((n % 12)) -eq 0 ]; then {Click(at)}fi; n=$((n+1)); if [ $n -gt {seconds * 4} ]; then echo 'TIMEOUT {text}'; kill $pid; exit {exitCode}; fi; sleep 0.25; done; ";

    [Fact]
    public void ThePlayerTapsTheTitleTakesTheRewardPressesPlayAndShootsABall()
    {
        using var folder = new TempFolder();
        string log = folder.File("huewheel.log");
        string title = folder.File("1-title.png"), lobby = folder.File("2-lobby.png"), play = folder.File("3-play.png"), shot = folder.File("4-shot.png");

        var balls = new StringBuilder();
        foreach (var (x, y) in Rack)
        {
            var (px, py) = PlayField.Px(x, y);
            balls.Append(Click(px.ToString(CultureInfo.InvariantCulture) + " " + py.ToString(CultureInfo.InvariantCulture)));
        }
        string script =
            $"\"$GAME_HOST\" \"$GAME_DLL\" --data-dir '{folder.Path}' --seed 5 & pid=$!; " +
            "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); " +
            // Title: signed in (a new record), then the tap-to-play shows 2 s later.
            WaitLog(log, "FistUser", 60, 11) + "sleep 3; " + Shot(title) + Click(TitleTap) +
            // Lobby: its settings window names the guest sign-in as it starts.
            WaitLog(log, "guest", 60, 12) + "sleep 2.5; " + Shot(lobby) +
            ClickUntilLog(RewardClaim, log, "SyncDailyRewardGem - > Success", 30, 13) + "sleep 1.5; " +
            // Play: wait for the first balls, then tap every rack place until a ball meets the wheel.
            ClickUntilLog(PlayButton, log, "PlayGame", 30, 14) + "sleep 5; " + Shot(play) +
            "for round in 1 2 3 4 5 6 7 8; do " + balls +
            "if grep -qE '성공|실패Ball' '" + log + "'; then break; fi; sleep 1; done; " +
            "sleep 0.3; " + Shot(shot) + "kill $pid; wait $pid; exit 0";

        var r = DesktopProcess.RunInDisplay(script);

        string logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + Tail(logText));
        Assert.True(logText.Contains("성공", StringComparison.Ordinal) || logText.Contains("실패Ball", StringComparison.Ordinal),
            "no tap reached a ball on the wheel\n" + Tail(logText));
        Assert.DoesNotContain("[error]", logText);

        var pictures = new[] { title, lobby, play, shot }.Select(f =>
        {
            Assert.True(File.Exists(f), "no screenshot " + f + "\n" + r);
            return PngImage.Load(f);
        }).ToArray();
        foreach (var p in pictures)
        {
            Assert.Equal((540, 960), (p.Width, p.Height));
            Assert.True(Colours(p) > 20, "a screenshot is nearly one colour: nothing was drawn");
        }
        // Each scene looks different from the one before it.
        Assert.True(Differing(pictures[0], pictures[1]) > 0.2, "the lobby looks like the title");
        Assert.True(Differing(pictures[1], pictures[2]) > 0.2, "the play scene looks like the lobby");
        Assert.True(Differing(pictures[2], pictures[3]) > 0.002, "nothing moved between the first look at the stage and the shot");
    }

    static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    static int Colours(PngImage p)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < p.Height; y += 7)
            for (int x = 0; x < p.Width; x += 7)
            {
                var c = p[x, y];
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
        return seen.Count;
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures.</summary>
    static double Differing(PngImage a, PngImage b)
    {
        int n = 0, diff = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var p = a[x, y];
                var q = b[x, y];
                n++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) diff++;
            }
        return (double)diff / n;
    }
}

/// <summary>
/// The executable killed at random moments of headless autoplay, around the end-of-run saves, and
/// started again on the same data folder: every time the record in cloud.db is whole.
/// </summary>
public sealed class ProcessKillJourneyTests(Xunit.Abstractions.ITestOutputHelper log)
{
    static string DotnetHost
    {
        get
        {
            var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>
    /// Starts autoplay and follows the log file it writes in the data folder (flushed line by line,
    /// unlike the pipes); kills the process as soon as <paramref name="killWhen"/> says so for a new
    /// line or for the time since that line, or lets it end.
    /// </summary>
    static (bool Killed, string Output) RunAndMaybeKill(string dataDir, int seed, int stages, Func<string?, bool> killWhen)
    {
        var psi = new ProcessStartInfo(DotnetHost) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // --verbose: the test reads the sign-in's developer lines from the output as well.
        foreach (var a in new[] { DesktopProcess.Assembly, "--headless", "--verbose", "--autoplay", stages.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("HUEWHEEL_DATA_DIR");
        string logPath = Path.Combine(dataDir, "huewheel.log");
        long offset = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        using var p = new Process { StartInfo = psi };
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        bool killed = false;
        string pending = "";
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            string fresh = ReadFrom(logPath, offset);
            offset += Encoding.UTF8.GetByteCount(fresh);
            pending += fresh;
            bool kill = false;
            int nl;
            while (!kill && (nl = pending.IndexOf('\n', StringComparison.Ordinal)) >= 0)
            {
                kill = killWhen(pending[..nl]);
                pending = pending[(nl + 1)..];
            }
            if (kill || killWhen(null))
            {
                try { p.Kill(entireProcessTree: true); killed = true; }
                catch (InvalidOperationException) { }
                break;
            }
            Thread.Sleep(1);
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(true); throw new TimeoutException("autoplay did not end\n" + output); }
        p.WaitForExit();
        lock (output) return (killed, output.ToString());
    }

    /// <summary>Reads cloud.db directly (no game running) and lists what is not whole.</summary>
    static List<string> Problems(string dataDir, out int users)
    {
        var problems = new List<string>();
        users = 0;
        string db = Path.Combine(dataDir, "cloud.db");
        if (!File.Exists(db)) { problems.Add("no cloud.db"); return problems; }
        var leaves = new Dictionary<string, (bool Number, string Text)>(StringComparer.Ordinal);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var ok = check.ExecuteScalar() as string;
                if (ok != "ok") problems.Add("integrity_check: " + ok);
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT path, is_number, text_value, number_value FROM nodes";
            using var rd = cmd.ExecuteReader();
            while (rd.Read())
            {
                bool number = rd.GetInt64(1) != 0;
                leaves[rd.GetString(0).Trim('/')] = (number, number ? rd.GetInt64(3).ToString(CultureInfo.InvariantCulture) : rd.IsDBNull(2) ? "" : rd.GetString(2));
            }
        }
        bool Numeric(string path) => leaves.TryGetValue(path, out var v) && int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        var ids = leaves.Keys.Where(k => k.StartsWith("users/", StringComparison.Ordinal)).Select(k => k.Split('/')[1]).Distinct().ToList();
        users = ids.Count;
        foreach (var id in ids)
        {
            string u = "users/" + id + "/userinfo/";
            foreach (var leaf in new[] { "gem", "maxstage", "maxcombo", "RewardDay" })
                if (!Numeric(u + leaf)) problems.Add(u + leaf + " is " + (leaves.TryGetValue(u + leaf, out var v) ? "\"" + v.Text + "\"" : "missing"));
            foreach (var leaf in new[] { "username", "LastLogin", "RewardDate" })
                if (!leaves.ContainsKey(u + leaf)) problems.Add(u + leaf + " is missing");
            // Every log entry was written in one update with its balance: all or nothing.
            var entries = leaves.Keys.Where(k => k.StartsWith("users/" + id + "/ingamelog/", StringComparison.Ordinal) || k.StartsWith("users/" + id + "/Itemlog/", StringComparison.Ordinal))
                .Select(k => k[..k.LastIndexOf('/')]).Distinct();
            foreach (var e in entries)
            {
                if (!Numeric(e + "/Before_Gem") || !Numeric(e + "/After_Gem")) problems.Add(e + " lacks a numeric Before_Gem/After_Gem");
                if (!e.Contains("GemIn(FreeGem)", StringComparison.Ordinal) && !leaves.ContainsKey(e + "/Itemid")) problems.Add(e + " lacks Itemid");
            }
        }
        return problems;
    }

    [Fact]
    public void KillsDuringAutoplayAndItsSavesNeverLeaveABrokenRecord()
    {
        using var folder = new TempFolder();
        // Each database write reaches the game 240 s (game time) after it is on disk, so a kill can land
        // while the game still waits for its save: headless, that wait is some 100 ms of wall time, wide
        // enough for a loaded machine to see the loss in the log and kill inside it. The player shoots every fifth ball carelessly, so
        // runs end in losses and their saves.
        File.WriteAllText(folder.File("settings.json"), "{\"faults.database.update\": \"delay:240\", \"autoplay.carelessEvery\": 5}");
        string gameLog = folder.File("huewheel.log");
        var rng = new Random(9090);
        int killsAfterLoss = 0, killsAnywhere = 0, killsInSave = 0;
        var summary = new StringBuilder();
        for (int round = 0; round < 8; round++)
        {
            // Half the kills follow a lost stage by a few milliseconds: the result and the save come
            // next. The others follow the end of a random stage.
            bool afterLoss = round % 2 == 0;
            int skip = afterLoss ? rng.Next(0, 2) : rng.Next(2, 30);
            // Headless autoplay runs some hundred times faster than play: the kill lands within a few
            // milliseconds of the loss, inside the held save.
            int delayMs = afterLoss ? rng.Next(0, 12) : rng.Next(0, 30);
            long logStart = File.Exists(gameLog) ? new FileInfo(gameLog).Length : 0;
            int seen = 0;
            Stopwatch? armed = null;
            var (killed, output) = RunAndMaybeKill(folder.Path, seed: 100 + round, stages: 60, line =>
            {
                if (line == null) return armed != null && armed.ElapsedMilliseconds >= delayMs;
                bool mark = line.Contains("autoplay: stage", StringComparison.Ordinal) && (!afterLoss || line.Contains(" lost (", StringComparison.Ordinal));
                if (armed == null && mark && seen++ >= skip) armed = Stopwatch.StartNew();
                return false;
            });
            if (killed && afterLoss) killsAfterLoss++;
            else if (killed) killsAnywhere++;
            // Where it was: after a loss and before the lobby came back is the end of the run, its
            // result and its save (whose completion the injected delay holds back).
            string written = ReadFrom(gameLog, logStart);
            int lastLoss = written.LastIndexOf(" lost (", StringComparison.Ordinal);
            bool inSave = killed && lastLoss >= 0 && written.IndexOf("guest", lastLoss, StringComparison.Ordinal) < 0;
            if (inSave) killsInSave++;
            summary.Append("round ").Append(round).Append(killed ? " killed" : " ran out").Append(afterLoss ? " after a loss" : " at a random time")
                .Append(inSave ? ", at the end of the run (result or save)" : "").Append(" [after the loss: ").Append(lastLoss < 0 ? "" : string.Join(" / ", written[lastLoss..].Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(12))).Append("]\n");

            var problems = Problems(folder.Path, out int users);
            Assert.True(problems.Count == 0, "after round " + round + ": " + string.Join("; ", problems) + "\n" + Tail(output));
            Assert.True(users <= 1, "the data folder's guest was filed under " + users + " records");
        }
        log.WriteLine(summary.ToString());
        Assert.True(killsAfterLoss + killsAnywhere >= 4, "too few runs were killed to prove anything:\n" + summary);
        Assert.True(killsInSave >= 1, "no kill fell between a loss and the lobby:\n" + summary);

        // The program starts again on what was left: the old record is read and the run saves cleanly.
        var (_, last) = RunAndMaybeKill(folder.Path, seed: 1, stages: 2, _ => false);
        Assert.Contains("OldUser", last);
        Assert.Contains("autoplay: cleared", last);
        Assert.DoesNotContain("[error]", last);
        Assert.DoesNotContain("userinfo/", last);
        Assert.Empty(Problems(folder.Path, out _));
        // No start after a kill found its prefs or settings half written.
        string all = ReadFrom(gameLog, 0);
        Assert.DoesNotContain("LocalPrefs:", all);
        Assert.DoesNotContain(".corrupt-", all);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    static string ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        f.Seek(Math.Min(offset, f.Length), SeekOrigin.Begin);
        return new StreamReader(f, Encoding.UTF8).ReadToEnd();
    }
}
