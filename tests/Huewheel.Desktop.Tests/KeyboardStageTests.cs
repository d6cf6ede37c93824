using System.Globalization;
using Huewheel.Game.Gameplay;

namespace Huewheel.Desktop.Tests;

/// <summary>
/// The real window played with X key presses only: Tab shows the ring on a ball, Space shoots it. The
/// test looks at the window between presses, as a player would, to see which ball the ring is on,
/// its colour and the colour of the piece facing it.
/// </summary>
public sealed class KeyboardStageTests
{
    // World point (x, y) of the 10-unit-high field is at (270 + 96x, 480 - 96y) in the 540 x 960 window.
    static readonly (float X, float Y)[] Rack = PlayField.Rack;

    static (int X, int Y) Px(float x, float y) => PlayField.Px(x, y);

    static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b)
        => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The rack place whose ball wears the white ring, if any.</summary>
    static int? Ringed(PngImage p)
    {
        for (int i = 0; i < Rack.Length; i++)
        {
            var (cx, cy) = Px(Rack[i].X, Rack[i].Y);
            int white = 0;
            for (int k = 0; k < 8; k++)
            {
                double a = k * Math.PI / 4;
                var c = p[(int)(cx + 44 * Math.Cos(a)), (int)(cy + 44 * Math.Sin(a))];
                if (c.R > 225 && c.G > 225 && c.B > 225) white++;
            }
            if (white >= 6) return i;
        }
        return null;
    }

    /// <summary>True when the wheel shows the ball's own colour across a wide arc facing it.</summary>
    static bool Facing(PngImage p, int place)
    {
        var (x, y) = Rack[place];
        var (bx, by) = Px(x, y);
        // Off the ball's centre, clear of its symbol.
        var ball = p[bx + 16, by + 16];
        double towards = Math.Atan2(-y, x);
        for (int k = -2; k <= 2; k++)
        {
            double a = towards + k * 0.25 + Math.PI;
            // Halfway across the ring, from the wheel's centre out towards the ball.
            var piece = p[(int)(270 - 130 * Math.Cos(a)), (int)(480 - 130 * Math.Sin(a))];
            if (Distance(ball, piece) > 90) return false;
        }
        return true;
    }

    [Fact]
    public async Task AStageIsClearedWithKeyPressesOnly()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), "{ \"dev.frozenBalls\": true }");
        string log = folder.File("huewheel.log"), cmd = folder.File("cmd"), ack = folder.File("ack"), stop = folder.File("stop");
        // The picture is read pixel by pixel, so the world is drawn at the window's own resolution whatever the load.
        // The window is driven from here through a small command loop: each command is a shell line run with $wid set.
        string script =
            $"\"$GAME_HOST\" \"$GAME_DLL\" --data-dir '{folder.Path}' --seed 3 --scene play --dev --render-scale 1 & pid=$!; " +
            "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); export wid; " +
            $"while kill -0 $pid 2>/dev/null && [ ! -f '{stop}' ]; do " +
            $"if [ -f '{cmd}' ]; then mv '{cmd}' '{cmd}.run'; sh '{cmd}.run'; rm -f '{cmd}.run'; touch '{ack}'; fi; sleep 0.02; done; " +
            "kill $pid; wait $pid; exit 0";
        var run = Task.Run(() => DesktopProcess.RunInDisplay(script));

        bool Do(string line, double seconds = 20)
        {
            File.WriteAllText(cmd + ".tmp", line);
            File.Move(cmd + ".tmp", cmd);
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!File.Exists(ack))
            {
                if (DateTime.UtcNow > until || run.IsCompleted) return false;
                Thread.Sleep(20);
            }
            File.Delete(ack);
            return true;
        }
        PngImage? Look()
        {
            string shot = folder.File("look.png");
            File.Delete(shot);
            return Do($"import -window \"$wid\" 'PNG32:{shot}'") && File.Exists(shot) ? PngImage.Load(shot) : null;
        }
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        // Waits for what the game writes; the bound only keeps a broken run from hanging the suite.
        void Until(Func<bool> seen)
        {
            var bound = System.Diagnostics.Stopwatch.StartNew();
            while (!seen() && !run.IsCompleted && bound.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        }
        int Count(string text) { int n = 0, at = 0; var l = Log(); while ((at = l.IndexOf(text, at, StringComparison.Ordinal)) >= 0) { n++; at++; } return n; }

        try
        {
            Until(() => Log().Contains("PlayGame", StringComparison.Ordinal));
            var lines = Log().Split('\n');
            int at = Array.FindIndex(lines, l => l.EndsWith(" PlayGame", StringComparison.Ordinal));
            Assert.True(at >= 0, "the stage never started\n" + Log());
            int wheel = int.Parse(lines[at + 2][(lines[at + 2].LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            int balls = StageTables.StageTotalBallCount[wheel];

            // Bounded by presses, not by time: a slow machine only makes each step wait longer. The
            // wheel turns a piece past a ball in far fewer Tabs than this allows per ball.
            int presses = 0, limit = balls * 60;
            while (Count("성공") < balls && !Log().Contains("실패Ball", StringComparison.Ordinal) && presses < limit)
            {
                var p = Look();
                Assert.NotNull(p);
                var place = Ringed(p!);
                string key = place == null || !Facing(p!, place.Value) ? "Tab" : "space";
                int removed = Count("성공");
                Assert.True(Do($"xdotool key --window \"$wid\" {key}"));
                presses++;
                // The shot ball's flight ends in the log before the next look; a press the game did not
                // take as a shot only costs one more look.
                if (key == "space") Until(() => Count("성공") > removed || Log().Contains("실패Ball", StringComparison.Ordinal));
            }
            var after = Look();
            Assert.True(Count("성공") >= balls, $"{Count("성공")} of {balls} balls removed after {presses} presses\n" + Tail(Log()));
            Assert.DoesNotContain("실패Ball", Log());
            Assert.DoesNotContain("[error]", Log());
            Assert.NotNull(after);
        }
        finally
        {
            File.WriteAllText(stop, "");
            var r = await run.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(r.ExitCode == 0, r.ToString());
        }
    }

    static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];
}
