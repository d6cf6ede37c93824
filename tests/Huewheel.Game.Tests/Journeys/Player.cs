using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Journeys;

/// <summary>
/// A player at the whole game: starts the program on a data folder, presses the scenes' buttons by
/// name and taps balls on the wheel as a person would, aiming by eye at the turning pieces.
/// </summary>
public sealed class Player : IDisposable
{
    public static readonly DateTime Day1 = new(2026, 5, 4, 18, 30, 12);

    public Player(Action<string>? prepare = null, DateTime? now = null, int seed = 1, string? dataDir = null)
    {
        Log.WriteToStandardError = false;
        Game = new HeadlessGameFixture(startScene: null, seed: seed, dataDir: dataDir, prepareDataDir: prepare, now: now ?? Day1);
    }

    public HeadlessGameFixture Game { get; }
    public Platform.Hosting.HeadlessHost Host => Game.Host;
    public int Scene => Host.Scene.BuildIndex;
    public StageController Manager => StageController.Instance ?? throw Fail("no Game_Manager: not in a stage");
    public string Uid => OnlineAccount.PlayerId ?? throw Fail("nobody is signed in");

    /// <summary>Quits the program and starts it again on the same folder (another day if given).</summary>
    public void Restart(DateTime? now = null)
    {
        Game.Restart(now: now);
    }

    public static Xunit.Sdk.XunitException Fail(string what) =>
        new(what + "; scene " + Huewheel.Platform.Engine.Runtime.Current?.ActiveScene.BuildIndex + "; errors: " + Errors());

    public static string Errors() => string.Join(" | ", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    public static IEnumerable<string> ErrorLines() => Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public static bool Shows(string name) => GameObject.Find(name) != null;

    static Button? Usable(string name)
    {
        var b = GameObject.Find(name)?.GetComponent<Button>();
        if (b == null || !b.IsActiveAndEnabled || !b.IsInteractable()) return null;
        // A tap at its centre must reach it: a window still closing over it takes the tap.
        return EventSystem.Current?.ButtonAt(CanvasSpace.CentreOf(b.GameObject)) == b ? b : null;
    }

    /// <summary>Waits for the button to be on the screen and pressable, then clicks it.</summary>
    public void Press(string name, float maxSeconds = 10)
    {
        if (!Host.RunUntil(() => Usable(name) != null, maxSeconds)) throw Fail("the button \"" + name + "\" never became pressable");
        Host.Click(name);
    }

    public void WaitFor(Func<bool> condition, string what, float maxSeconds = 10)
    {
        if (!Host.RunUntil(condition, maxSeconds)) throw Fail(what + " did not happen within " + maxSeconds + " s");
    }

    // ---- title and lobby ----

    /// <summary>From the program's start: the title signs in by itself; the tap on the title opens the lobby.</summary>
    public void StartToLobby()
    {
        WaitFor(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, "the title's tap-to-play", 20);
        Press("plyabtn");
        Game.RunUntilScene(1);
    }

    /// <summary>Takes the daily reward when its window comes up; true when it did.</summary>
    public bool TakeRewardIfOffered(float lookSeconds = 3)
    {
        if (!Host.RunUntil(() => Usable("RewardClaimBtn") != null, lookSeconds)) return false;
        Host.Click("RewardClaimBtn");
        return true;
    }

    /// <summary>The lobby's play button, then the first stage in play.</summary>
    public void PlayFromLobby()
    {
        TakeRewardIfOffered();
        Press("PlayBtn");
        WaitForStage();
    }

    /// <summary>Waits for a play scene (a new one when <paramref name="after"/> is given) in the play state.</summary>
    public void WaitForStage(StageController? after = null, float maxSeconds = 20)
    {
        WaitFor(() => Scene == 2 && Host.Runtime.PendingSceneLoad < 0 && StageController.Instance != null
            && StageController.Instance != after && StageController.Instance.CurGameState == GameState.Play, "a stage in play", maxSeconds);
    }

    // ---- the stage ----

    /// <summary>Shoots balls onto their own colour until the stage is won.</summary>
    public void WinStage(float maxSeconds = 240)
    {
        var aim = new Aim();
        var gm = Manager;
        bool won = Host.RunUntil(() =>
        {
            if (gm.CurGameState == GameState.GameOver) throw Fail("stage " + gm.CurStageCount + " (" + gm.StageObject?.Name + ") was lost while aiming to win; shots: " + aim.Trace);
            if (gm.CurGameState == GameState.GameWin) return true;
            if (gm.CurGameState == GameState.Play) aim.Frame(Host, wantOwnColour: true);
            return false;
        }, maxSeconds);
        if (!won) throw Fail("stage " + gm.CurStageCount + " (" + gm.StageObject?.Name + ") was not won within " + maxSeconds + " s; balls left " + BallRack.Instance?.CurrentBallCount + "; shots: " + aim.Trace);
    }

    /// <summary>Shoots a ball onto another colour: the stage is lost (no shield held).</summary>
    public void LoseStage(float maxSeconds = 60)
    {
        var aim = new Aim();
        var gm = Manager;
        bool lost = Host.RunUntil(() =>
        {
            if (gm.CurGameState == GameState.GameOver) return true;
            if (gm.CurGameState == GameState.Play) aim.Frame(Host, wantOwnColour: false);
            return false;
        }, maxSeconds);
        if (!lost) throw Fail("stage " + gm.CurStageCount + " was not lost within " + maxSeconds + " s");
        // The miss plays its moment first; the player waits for the lost window.
        WaitFor(() => Shows("GameOverWindow1"), "the lost window", 2);
    }

    /// <summary>After a win: skips the item shop and waits for the next stage.</summary>
    public void SkipShopToNextStage()
    {
        var gm = Manager;
        Press("ItemBtn_x");
        WaitForStage(after: gm);
    }

    public int StageNum => LocalPrefs.GetInt(PrefKeys.StageNum);

    // ---- the record ----

    /// <summary>A leaf of the signed-in player's record as text (null when absent), read through the database service.</summary>
    public string? RecordLeaf(string pathBelowUser) => Read("users/" + Uid + "/" + pathBelowUser).ValueText;

    public IDataSnapshot Read(string path)
    {
        var task = Services.Database!.Child(path).GetValueAsync();
        WaitFor(() => task.IsCompleted, "the read of " + path, 5);
        if (!task.IsCompletedSuccessfully) throw Fail("the read of " + path + " failed: " + task.ErrorText);
        return task.Result;
    }

    /// <summary>
    /// Sets the record's balance, rewarded today already (no reward window in the way), and starts the
    /// game again to the lobby, which then shows that balance.
    /// </summary>
    public void RestartWithGems(string gems)
    {
        Write(new Dictionary<string, object>
        {
            ["/users/" + Uid + "/userinfo/gem"] = gems,
            ["/users/" + Uid + "/userinfo/RewardDate"] = "2026-05-04",
        });
        Restart();
        StartToLobby();
        Assert.Equal(gems, PlayerProfile.Gem);
    }

    public void Write(IDictionary<string, object> update)
    {
        var task = Services.Database!.UpdateChildrenAsync(update);
        WaitFor(() => task.IsCompleted, "a database write", 5);
        if (!task.IsCompletedSuccessfully) throw Fail("a database write failed: " + task.ErrorText);
    }

    public void Dispose()
    {
        Game.Dispose();
        Services.Faults.ClearAll();
        DeviceClock.UseSystemClock();
        RunItems.ResetUserItemData();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Aiming by eye: a resting ball is tapped when the piece that will stand on its line as it
    /// arrives is of its colour (or, to lose on purpose, of another colour).
    /// </summary>
    sealed class Aim
    {
        // A shot leaves at 3 x its distance per second (force 150 x offset for one 0.02 s step, unit mass).
        const float SpeedPerUnit = 3f, BallRadius = 0.32f;
        readonly Dictionary<Ball, (Vector2 Pos, float TappedAt)> seen = new();
        readonly List<Ball> balls = new();
        readonly List<string> shots = new();
        Skeleton? scratch;

        /// <summary>The last shots, for the message of a failed journey.</summary>
        public string Trace => shots.Count + " [" + string.Join("; ", shots.TakeLast(4)) + "] at " + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s; held back: "
            + string.Join(", ", held.Select(kv => kv.Key + " " + kv.Value));

        readonly Dictionary<string, int> held = new();

        bool No(string why)
        {
            held[why] = held.GetValueOrDefault(why) + 1;
            return false;
        }
        readonly List<Collider2D> colliders = new();
        Transform? piece;
        float lastAngle, omega;
        bool angleKnown;

        public void Frame(Platform.Hosting.HeadlessHost host, bool wantOwnColour)
        {
            TrackWheel();
            if (!angleKnown) return;
            var group = BallRack.Instance?.StageBallGroup;
            if (group == null) return;
            float now = Time.GameTime;
            balls.Clear();
            group.GetComponentsInChildren(balls);
            foreach (var ball in balls)
            {
                if (ball.CurBallState != BallState.Ready || ball.Removed || !ball.GameObject.ActiveInHierarchy) continue;
                var p3 = ball.Transform.Position;
                var p = new Vector2(p3.X, p3.Y);
                bool known = seen.TryGetValue(ball, out var last);
                seen[ball] = (p, last.TappedAt);
                // Still settling from its entry: wait until it moves slowly.
                if (!known || Vector2.Distance(p, last.Pos) / MathF.Max(Time.DeltaTime, 1e-4f) > 0.8f) { No("moving"); continue; }
                if (last.TappedAt > 0 && now - last.TappedAt < 1.5f) { No("just tapped"); continue; }
                if (!Meets(ball, p, wantOwnColour)) continue;
                seen[ball] = (p, now);
                shots.Add(now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s " + ball.GameObject.Tag + " at " + p.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "," + p.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                host.Tap(p);
                return;
            }
        }

        void TrackWheel()
        {
            if (piece == null || piece.GameObject.IsDestroyed)
            {
                colliders.Clear();
                StageController.Instance?.StageObject?.GetComponentsInChildren(colliders);
                piece = colliders.FirstOrDefault(c => c.GameObject.Layer == Ball.PieceLayer)?.Transform;
                angleKnown = false;
                if (piece == null) return;
            }
            float a = piece.Rotation, dt = Time.DeltaTime;
            if (angleKnown && dt > 0)
            {
                float d = a - lastAngle;
                d -= 360f * MathF.Round(d / 360f);
                omega = d / dt;
            }
            lastAngle = a;
            angleKnown = true;
        }

        // The harder wheels speed up, pause and turn back within their "rotation" loop. A player who
        // has watched a few turns knows the rhythm: the turn during a flight is read off the loop the
        // wheel is playing rather than guessed from its speed now.
        float TurnDuring(float seconds)
        {
            var sa = StageController.Instance?.StageObject?.GetComponent<SkeletonAnimation>();
            var entry = sa?.AnimationState.GetCurrent(0);
            if (sa == null || entry == null || entry.Animation.Name != "rotation" || entry.Animation.Duration <= 0)
                return omega * seconds;
            if (scratch == null || scratch.Data != sa.Skeleton.Data) scratch = new Skeleton(sa.Skeleton.Data);
            float d = entry.Animation.Duration;
            float at = entry.AnimationTime;
            float ahead = seconds * entry.TimeScale * sa.AnimationState.TimeScale * sa.TimeScale;
            float turn = 0;
            while (ahead > 0)
            {
                float step = MathF.Min(ahead, d - at);
                turn += RootAngle(entry.Animation, at + step) - RootAngle(entry.Animation, at);
                ahead -= step;
                at = 0;
            }
            return turn;
        }

        float RootAngle(Animation a, float t)
        {
            a.Apply(scratch!, t);
            return scratch!.RootBone?.Rotation ?? 0f;
        }

        bool Meets(Ball ball, Vector2 p, bool own)
        {
            int mask = (1 << Ball.PieceLayer) | (1 << Ball.BlockerLayer);
            var dir = -p;
            float dist = dir.Length();
            if (dist < 0.5f) return No("close");
            dir /= dist;
            // The first solid piece on the line (lamps on the rim are passed through).
            RaycastHit2D hit = default;
            var from = p;
            float travelled = 0;
            for (int i = 0; i < 4; i++)
            {
                hit = Physics2D.Raycast(from, dir, dist - travelled, mask);
                if (!hit) return No("no wheel");
                if (!hit.Collider!.IsTrigger && !hit.Collider.GameObject.Tag.EndsWith("_A", StringComparison.Ordinal)) break;
                travelled += hit.Distance + 0.05f;
                from = hit.Point + dir * 0.05f;
                hit = default;
            }
            if (!hit) return No("only lamps");
            // The tap lands next frame, whose update pushes the ball; the flight is then its travel at shot speed.
            float flight = MathF.Max(Time.DeltaTime, 1f / 60f) + MathF.Max(0, hit.Distance + travelled - BallRadius) / (SpeedPerUnit * dist);
            var inward = hit.Point + dir * 0.12f;
            var across = new Vector2(-dir.Y, dir.X);
            string colour = ball.GameObject.Tag;
            // A round ball meets the ring first on its own centre line: a little either side and a
            // little earlier or later must agree, so piece edges and speed changes stay out.
            for (int ti = -1; ti <= 1; ti++)
            for (int li = -1; li <= 1; li++)
            {
                float turn = -TurnDuring(flight + ti * 0.015f) * MathF.PI / 180f;
                var q = Rotate(inward + across * (li * 0.06f), turn);
                var col = Physics2D.OverlapPoint(q, mask);
                if (col == null || col.GameObject.Tag.EndsWith("_A", StringComparison.Ordinal)) return No("edge");
                bool blocker = col.GameObject.Layer == Ball.BlockerLayer;
                bool same = !blocker && (col.GameObject.Tag == colour || ball.IsGhost);
                if (own != same) return No(blocker ? "blocker ahead" : "colour");
            }
            // A spike must not sweep into the last stretch of the flight either.
            if (own)
            {
                int spikes = 1 << Ball.BlockerLayer;
                // Spike tips are thinner than the ball: sample across it finely.
                for (float back = -0.1f; back <= 0.55f; back += 0.1f)
                for (int ti = -1; ti <= 1; ti++)
                for (int li = -5; li <= 5; li++)
                {
                    float turn = -TurnDuring(MathF.Max(0, flight - back / (SpeedPerUnit * dist) + ti * 0.04f)) * MathF.PI / 180f;
                    if (Physics2D.OverlapPoint(Rotate(hit.Point - dir * back + across * (li * 0.075f), turn), spikes) != null) return No("spike near");
                }
            }
            return true;
        }

        static Vector2 Rotate(Vector2 v, float r)
        {
            float c = MathF.Cos(r), s = MathF.Sin(r);
            return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
        }
    }
}
