using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.AutoPlay;

/// <summary>
/// The player in one scene: reads what is on the screen (balls, the turning wheel, windows and their
/// buttons) and taps. On the wheel it looks, along the line a shot would fly, at which piece will be
/// there when the ball arrives, and shoots only onto its own colour.
/// </summary>
public sealed class AutoPlayerBrain : Behaviour
{
    // The ball is about 0.32 across; a shot's speed per unit of distance is learned by watching shots.
    const float BallRadius = 0.32f;
    const float RetapSeconds = 1.5f, RestingSpeed = 0.8f, FlyingSpeed = 1.5f;
    const float MenuPause = 0.6f;
    // Margins of a shot: in time (the wheel's speed changes, the tap's frame), across the ball's width and at piece edges.
    const float TimeMargin = 0.03f, SideMargin = 0.08f, EdgeDegrees = 2.5f, TimingSpread = 0.016f, LeadFrames = 1f, BlockerClearance = 0.08f;
    const float UrgentSeconds = 2f, BlockerReach = 0.7f, PatientSeconds = 12f, MaxPatienceRelief = 0.3f, StallSeconds = 30f;

    // Button names of the scenes' windows, in the order a player would press them.
    static readonly string[] TitleButtons = { "plyabtn", "TaptoPlay", "GuestLoginBtn" };
    static readonly string[] LobbyPopUps = { "RewardClaimBtn", "RewardCloseBtn" };
    static readonly string[] LobbyPlay = { "PlayBtn", "Playbtn", "PlayButton" };
    static readonly string[] LossButtons = { "Errorbtn", "SaveExitBtn", "ResultBtn" };
    static readonly string[] FreeGemButtons = { "FreeGemVideoBtn" };
    const int FrozenPrice = 50;

    // What the player has learned of the shot lasts across stages; 3 x distance per second is the first guess.
    sealed class Learning
    {
        internal float shotSpeed = 3f;
        internal bool learned;
        internal Action<bool>? decisionWatch;
    }

    static Learning Learned => Session.Current.Get<Learning>();

    readonly List<Transform> balls = new();
    readonly Dictionary<Transform, (Vector2 Pos, float TappedAt)> seen = new();
    readonly List<Transform> gone = new();
    int pieceMask;
    Transform? wheelRef, ballGroup, holder;
    // The wheel as seen: its turn rate and the change of that rate, the rim's radius, blockers or not.
    float lastAngle, omega, alpha, rimRadius = 1.7f;
    bool angleKnown, omegaKnown, hasBlockers;
    // The ball just shot, watched to learn how fast shots fly.
    Transform? probe;
    float probeAt, probeDist;
    bool stageCounted;
    int videosWatched;
    float lastShotAt;
    float sceneStart, nextMenuTap;

    /// <summary>
    /// Setting "autoplay.carelessEvery": every Nth shot goes without waiting for its colour, so long
    /// runs also lose now and then (the tests of the end-of-run save need losses). 0: never.
    /// </summary>
    int carelessEvery;

    const float HintReadSeconds = 1f;
    float hintReadFor;

    internal static void ForgetLearning()
    {
        var l = Learned;
        l.shotSpeed = 3f;
        l.learned = false;
    }

    public override void Start()
    {
        pieceMask = 1 << Ball.PieceLayer;
        carelessEvery = Math.Max(0, Settings.Current.GetInt("autoplay.carelessEvery", 0));
        sceneStart = lastShotAt = Time.GameTime;
        nextMenuTap = Time.GameTime + MenuPause;
    }

    /// <summary>Told before (true) and after (false) each frame's deciding: benchmarks time the player apart from the game.</summary>
    internal static Action<bool>? DecisionWatch { get => Learned.decisionWatch; set => Learned.decisionWatch = value; }

    public override void Update()
    {
        if (AutoPlayer.Finished) return;
        var watch = DecisionWatch;
        watch?.Invoke(true);
        try
        {
            AutoPlayer.CheckStuck();
            switch (GameObject.Scene?.BuildIndex)
            {
                case 0: Menu(TitleButtons); break;
                case 1: Lobby(); break;
                case 2: Play(); break;
            }
        }
        finally { watch?.Invoke(false); }
    }

    // ---- menus ----

    void Menu(string[] names)
    {
        if (Time.GameTime < nextMenuTap || TapInjector.Busy) return;
        var b = FirstUsable(names);
        if (b == null) return;
        nextMenuTap = Time.GameTime + MenuPause;
        TapInjector.TapUi(b.GameObject);
    }

    void Lobby()
    {
        // The lobby's bars come up first; a player waits for them.
        if (Time.GameTime - sceneStart < 1.5f) return;
        if (FirstUsable(LobbyPopUps) != null) Menu(LobbyPopUps);
        else Menu(LobbyPlay);
    }

    /// <summary>The first of these buttons that is on the screen and can be pressed now.</summary>
    static Button? FirstUsable(string[] names)
    {
        foreach (var n in names)
        {
            var g = GameObject.Find(n);
            var b = g?.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled && b.IsInteractable()) return b;
        }
        return null;
    }

    // ---- the play scene ----

    void Play()
    {
        var gm = StageController.Instance;
        if (gm == null) return;
        // The first stage's card holds the stage: read it a moment, then tap it away as a player does.
        var hint = Huewheel.Game.InGame.FirstStageHint.Instance;
        if (hint != null && hint.Showing)
        {
            hintReadFor += Time.UnscaledDeltaTime;
            if (hintReadFor >= HintReadSeconds && !TapInjector.Busy) TapInjector.TapWorld(System.Numerics.Vector2.Zero);
            return;
        }
        switch (gm.CurGameState)
        {
            case GameState.Play:
                // A frame in which game time stood still (a hit's stop) shows nothing new: the player waits it
                // out rather than read a still frame as a stopped wheel or decide twice at one moment.
                if (Time.DeltaTime <= 0f) break;
                TrackWheel();
                Shoot();
                break;
            case GameState.GameWin:
                EndOfStage(true);
                Shop();
                break;
            case GameState.GameOver:
                // After a watched retry the shop is up in the lost state: take it as after a win.
                if (!stageCounted) EndOfStage(false);
                if (GameObject.Find("ShopBtnGroup") != null) Shop();
                else Menu(LossButtons);
                break;
        }
    }

    void EndOfStage(bool won)
    {
        if (stageCounted) return;
        stageCounted = true;
        AutoPlayer.SeeCombo(LocalPrefs.GetInt("sMaxCombo"));
        AutoPlayer.StageOver(won, StageController.Instance?.CurStageCount ?? 0);
    }

    /// <summary>
    /// Buys frozen balls (they never drift into the wheel) when the gems shown cover them; short of
    /// gems it first watches the free-gem video, as a player may; else it skips.
    /// </summary>
    void Shop()
    {
        if (GameObject.Find("ShopBtnGroup") == null || Time.GameTime < nextMenuTap || TapInjector.Busy) return;
        // A video on the screen takes the taps until it has run.
        if (ServiceOverlays.Count > 0) return;
        nextMenuTap = Time.GameTime + MenuPause;
        int gems = 0;
        var gemText = GameObject.Find("Gemtext")?.GetComponent<Text>();
        if (gemText != null) int.TryParse(gemText.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out gems);
        // A refused purchase shows the notice; then the skip.
        bool refused = GameObject.Find("ShopErrorText") != null;
        if (!refused && gems < FrozenPrice && videosWatched < 2)
        {
            var video = FirstUsable(FreeGemButtons);
            if (video != null)
            {
                videosWatched++;
                TapInjector.TapUi(video.GameObject);
                return;
            }
        }
        var g = (!refused && gems >= FrozenPrice ? GameObject.Find("ItemBtn_frozen") : null) ?? GameObject.Find("ItemBtn_x");
        if (g != null) TapInjector.TapUi(g);
    }

    /// <summary>The wheel's turn rate, from how far a piece moved since the last frame, and its angle over time.</summary>
    void TrackWheel()
    {
        if (wheelRef == null || wheelRef.GameObject.IsDestroyed)
        {
            holder = GameObject.Find("RotObj")?.Transform;
            wheelRef = FindOnLayer(holder, Ball.PieceLayer);
            hasBlockers = FindOnLayer(holder, Ball.BlockerLayer) != null;
            angleKnown = omegaKnown = periodKnown = false;
            alpha = unwrapped = 0f;
            histT.Clear();
            histA.Clear();
            blockerAngles.Clear();
            if (wheelRef == null) return;
        }
        float a = wheelRef.Rotation;
        float dt = Time.DeltaTime;
        if (angleKnown && dt > 0f)
        {
            float d = a - lastAngle;
            d -= 360f * MathF.Round(d / 360f);
            unwrapped += d;
            float w = d / dt;
            if (omegaKnown) alpha += ((w - omega) / dt - alpha) * 0.5f;
            omega = w;
            omegaKnown = true;
        }
        lastAngle = a;
        angleKnown = true;
        // The loop starts with the first turn (the wheel stands still while it comes in).
        if (histA.Count > 0 || unwrapped != 0f)
        {
            histT.Add(Time.GameTime);
            histA.Add(unwrapped);
        }
        if (Time.GameTime >= nextPeriodCheck)
        {
            nextPeriodCheck = Time.GameTime + 0.25f;
            FindPeriod();
        }
    }

    // The wheel's "rotation" repeats: a player who has watched one loop knows the jolts and reversals to come.
    // Room for a long stage's frames from the start: grown in play, they were most of the player's garbage.
    readonly List<float> histT = new(HistoryRoom), histA = new(HistoryRoom);
    const int HistoryRoom = 8192;
    float unwrapped, period, nextPeriodCheck;
    bool periodKnown;
    const int PeriodWindow = 120, LongWindow = 300, MinLag = 45, MaxLag = 720;
    const float PeriodTolerance = 0.03f;

    /// <summary>The shortest lag at which the wheel's last moves repeat what it did before, refined below a frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindPeriod()
    {
        int n = histA.Count;
        int maxLag = Math.Min(MaxLag, n - PeriodWindow - 2);
        if (maxLag < MinLag) { periodKnown = false; return; }
        // The loop once found only needs to keep matching.
        if (periodKnown && PeriodError(period) <= PeriodTolerance) return;
        periodKnown = false;
        float best = float.MaxValue;
        int bestLag = -1;
        Span<float> errs = stackalloc float[maxLag + 1];
        var ang = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(histA);
        for (int lag = MinLag; lag <= maxLag; lag++)
        {
            // As much of the past as there is (up to a limit): a short look can mistake a smooth stretch for the loop.
            int w = Math.Min(LongWindow, n - lag - 2);
            float e = 0f;
            for (int i = n - w; i < n; i++)
                e += MathF.Abs(ang[i] - ang[i - 1] - (ang[i - lag] - ang[i - lag - 1]));
            e /= w;
            errs[lag] = e;
            if (e < best) best = e;
        }
        // A whole number of frames is rarely the loop's length: the first lag near the best one, then sub-frame.
        for (int lag = MinLag; lag <= maxLag; lag++)
            if (errs[lag] <= best * 1.5f + 0.01f) { bestLag = lag; break; }
        float now = histT[n - 1];
        float step = (now - histT[0]) / (n - 1);
        float p0 = now - histT[n - 1 - bestLag];
        float bestP = p0, bestE = float.MaxValue;
        for (int k = -10; k <= 10; k++)
        {
            float cand = p0 + k * step * 0.1f;
            float e = PeriodError(cand);
            if (e < bestE) { bestE = e; bestP = cand; }
        }
        if (bestE > PeriodTolerance) return;
        period = bestP;
        periodKnown = true;
    }

    /// <summary>How far, per frame, the last moves differ from those one <paramref name="lag"/> (seconds) before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float PeriodError(float lag)
    {
        int n = histA.Count;
        float step = (histT[n - 1] - histT[0]) / (n - 1);
        int w = Math.Min(LongWindow, n - (int)MathF.Ceiling(lag / step) - 3);
        if (w < PeriodWindow) return float.MaxValue;
        // The past a lag back is walked once, forwards: each sample is looked up once, not twice by halving.
        var ts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(histT);
        var ang = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(histA);
        int at = 0;
        float prev = HistAt(ts, ang, ts[n - w - 1] - lag, ref at);
        float e = 0f;
        for (int i = n - w; i < n; i++)
        {
            float cur = HistAt(ts, ang, ts[i] - lag, ref at);
            e += MathF.Abs(ang[i] - ang[i - 1] - (cur - prev));
            prev = cur;
        }
        return e / w;
    }

    /// <summary><see cref="Hist"/> for times that never go back: <paramref name="at"/> keeps the last sample at or before the time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float HistAt(ReadOnlySpan<float> ts, ReadOnlySpan<float> ang, float t, ref int at)
    {
        int hi = ts.Length - 1;
        if (t <= ts[0]) return ang[0];
        if (t >= ts[hi]) return ang[hi];
        while (ts[at + 1] <= t) at++;
        float f = (t - ts[at]) / (ts[at + 1] - ts[at]);
        return ang[at] + (ang[at + 1] - ang[at]) * f;
    }

    /// <summary>The wheel's seen (unwrapped) angle at a past time, between frames by straight lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Hist(float t)
    {
        int lo = 0, hi = histT.Count - 1;
        if (hi < 0) return 0f;
        if (t <= histT[0]) return histA[0];
        if (t >= histT[hi]) return histA[hi];
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (histT[mid] <= t) lo = mid; else hi = mid;
        }
        float f = (t - histT[lo]) / (histT[hi] - histT[lo]);
        return histA[lo] + (histA[hi] - histA[lo]) * f;
    }

    static Transform? FindOnLayer(Transform? root, int layer)
    {
        if (root == null) return null;
        if (root.GameObject.Layer == layer && root.GameObject.ActiveInHierarchy) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var f = FindOnLayer(root.GetChild(i), layer);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Watches the ball just shot: how fast it leaves, per unit of its distance to the wheel, is how a
    /// player learns the feel of a shot; the aim uses what was seen.
    /// </summary>
    void WatchShot()
    {
        if (probe == null) return;
        if (probe.GameObject.IsDestroyed || Time.GameTime - probeAt > 0.5f) { probe = null; return; }
        // The speed it is seen to fly at (positions move only on physics steps, so read the body's motion).
        var body = probe.GameObject.GetComponent<Rigidbody2D>();
        float v = body?.Velocity.Length() ?? 0f;
        if (v > 2f)
        {
            float k = v / probeDist;
            var l = Learned;
            l.shotSpeed = l.learned ? l.shotSpeed + (k - l.shotSpeed) * 0.3f : k;
            l.learned = true;
            probe = null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Shoot()
    {
        WatchShot();
        if (!angleKnown) return;
        if (ballGroup == null || ballGroup.GameObject.IsDestroyed) ballGroup = FindBallGroup();
        if (ballGroup == null) return;
        var centre3 = holder != null && !holder.GameObject.IsDestroyed ? holder.Position : Vector3.Zero;
        var centre = new Vector2(centre3.X, centre3.Y);
        float now = Time.GameTime, dt = Time.DeltaTime;

        balls.Clear();
        for (int i = 0; i < ballGroup.ChildCount; i++)
        {
            var t = ballGroup.GetChild(i);
            var g = t.GameObject;
            if (!g.ActiveInHierarchy || BallColors.CodeOf(g.Tag) == 0) continue;
            if (g.Layer != Ball.BallLayer && g.Layer != Ball.GhostLayer) continue;
            balls.Add(t);
        }
        // Forget balls that have left the board.
        gone.Clear();
        foreach (var k in seen.Keys) if (k.GameObject.IsDestroyed || k.Parent != ballGroup) gone.Add(k);
        foreach (var k in gone) seen.Remove(k);

        // The ball closest to the wheel first: it is the one that drifts in soonest.
        byDistance.Centre = centre;
        balls.Sort(byDistance);
        bool tapped = TapInjector.Busy;
        // A ball in flight crosses its neighbours' tap areas: a tap meant for one of them could push it again.
        foreach (var t in balls)
        {
            var v = t.GameObject.GetComponent<Rigidbody2D>()?.Velocity ?? Vector2.Zero;
            if (v.LengthSquared() > FlyingSpeed * FlyingSpeed) tapped = true;
        }
        foreach (var t in balls)
        {
            var p = Pos(t);
            seen.TryGetValue(t, out var last);
            bool known = last.Pos != default || seen.ContainsKey(t);
            float speed = known && dt > 0 ? Vector2.Distance(p, last.Pos) / dt : float.MaxValue;
            seen[t] = (p, last.TappedAt);
            if (tapped || !known || speed > RestingSpeed) continue;
            // A ball shown failing or shielded is not back at rest: shot now, it would fly through the wheel and on.
            if (!IsIdle(t)) continue;
            if (last.TappedAt > 0 && now - last.TappedAt < RetapSeconds) continue;
            var velocity = known && dt > 0 ? (p - last.Pos) / dt : Vector2.Zero;
            // A ball that waits long for a safe chance (a narrow piece, frozen balls) takes a riskier one in the end.
            float waited = Math.Clamp((now - lastShotAt - PatientSeconds) / PatientSeconds, 0f, MaxPatienceRelief);
            float urgency = MathF.Max(Urgency(p, velocity, centre), waited);
            // Never stall: long without a shot, take any chance on its colour, and in the end any shot at all.
            float idle = now - lastShotAt;
            if (idle > StallSeconds) urgency = 1f;
            bool careless = carelessEvery > 0 && (AutoPlayer.Shots + 1) % carelessEvery == 0;
            if (!careless && idle <= 2f * StallSeconds && !WillMeetOwnColour(t, p, centre, urgency)) continue;
            // A tap finds the first ball whose tap area holds the point; neighbours' areas overlap.
            if (!TryTapPoint(t, p, out var tapAt)) continue;
            if (TapInjector.TapWorld(tapAt))
            {
                seen[t] = (p, now);
                tapped = true;
                lastShotAt = now;
                probe = t;
                probeAt = now;
                probeDist = Vector2.Distance(p, centre);
                AutoPlayer.CountShot();
            }
        }
    }

    static readonly Vector2[] TapOffsets = BuildTapOffsets();
    readonly List<Collider2D> under = new();

    static Vector2[] BuildTapOffsets()
    {
        var l = new List<Vector2> { Vector2.Zero };
        foreach (float r in new[] { 0.2f, 0.35f, 0.48f })
            for (int k = 0; k < 8; k++) l.Add(r * new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)));
        return l.ToArray();
    }

    /// <summary>A point on the ball that no other ball's tap area covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TryTapPoint(Transform ball, Vector2 p, out Vector2 at)
    {
        int mask = (1 << Ball.BallLayer) | (1 << Ball.GhostLayer);
        foreach (var o in TapOffsets)
        {
            var q = p + o;
            under.Clear();
            Physics2D.OverlapPointAll(q, under, mask);
            bool mine = under.Count > 0;
            foreach (var c in under)
                if (!c.Transform.IsChildOf(ball)) { mine = false; break; }
            if (mine) { at = q; return true; }
        }
        at = default;
        return false;
    }

    readonly ByDistanceFrom byDistance = new();

    sealed class ByDistanceFrom : IComparer<Transform>
    {
        public Vector2 Centre { get; set; }

        public int Compare(Transform? x, Transform? y) => Vector2.DistanceSquared(Pos(x!), Centre).CompareTo(Vector2.DistanceSquared(Pos(y!), Centre));
    }

    static Vector2 Pos(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    Transform? FindBallGroup()
    {
        foreach (var root in GameObject.Scene!.GetRootGameObjects())
        {
            var b = FindBall(root.Transform);
            if (b != null) return b.Parent;
        }
        return null;
    }

    static Transform? FindBall(Transform t)
    {
        var g = t.GameObject;
        if (!g.ActiveInHierarchy) return null;
        if ((g.Layer == Ball.BallLayer || g.Layer == Ball.GhostLayer) && BallColors.CodeOf(g.Tag) != 0) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindBall(t.GetChild(i));
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// True when a shot now would meet a piece of the ball's colour and no blocker on the way: what
    /// will stand on the flight line when the ball gets there is what stands now at that spot turned
    /// back by the wheel's turn during the flight (its speed and the change of its speed as seen).
    /// A margin in angle, for the timing and for speed changes, keeps piece edges out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool WillMeetOwnColour(Transform ball, Vector2 p, Vector2 centre, float urgency)
    {
        var off = centre - p;
        float dist = off.Length();
        if (dist < 0.5f) return false;
        var dir = off / dist;
        // The piece the flight line meets; a blocker in front of it is the blocker check's business.
        var hit = FirstWheelHit(p, dir, dist, pieceMask);
        if (!hit) return false;
        bool ghost = IsGhost(ball);
        string colour = ball.GameObject.Tag;
        float speed = Learned.shotSpeed * dist;
        float lead = Lead();
        float tContact = lead + MathF.Max(0f, hit.Distance - BallRadius) / speed;
        var perp = new Vector2(-dir.Y, dir.X);
        var inward = hit.Point + dir * 0.12f;
        float slack = 1f - urgency;
        // Unsure of the wheel's moves to come, allow for its speed changing; a known loop needs only the edges kept.
        float guess = periodKnown ? 0f : (MathF.Abs(omega) * TimeMargin + 0.5f * MathF.Abs(alpha) * tContact * tContact);
        float margin = guess * slack + EdgeDegrees * slack;
        float spread = TimingSpread * (0.5f + 0.5f * slack);
        bool centreMatched = false;
        for (int ti = -1; ti <= 1; ti++)
        {
            float baseTurn = Turn(MathF.Max(0f, tContact + ti * spread));
            for (int ai = -1; ai <= 1; ai++)
            {
                float turn = -(baseTurn + ai * margin) * (MathF.PI / 180f);
                for (int li = -1; li <= 1; li++)
                {
                    var sample = inward + perp * (li * SideMargin * slack);
                    var col = Physics2D.OverlapPoint(Rotate(sample - centre, turn) + centre, pieceMask);
                    if (col == null) return false;
                    var g = col.GameObject;
                    if (g.Tag.EndsWith("_A", StringComparison.Ordinal)) continue;
                    if (!ghost && g.Tag != colour) return false;
                    if (li == 0 && ai == 0 && ti == 0) centreMatched = true;
                }
            }
        }
        if (!centreMatched) return false;
        float rim = Vector2.Distance(hit.Point, centre);
        rimRadius = rim;
        if (!hasBlockers) return true;
        // Blockers stick out of the rim: the ball, widened a little, down its last stretch to the rim,
        // against the blockers as they will stand then.
        if (blockerAngles.Count == 0) ScanBlockers(centre);
        float clear = BallRadius + BlockerClearance * (0.5f + 0.5f * slack);
        float tEnd = lead + MathF.Max(0f, dist - rim - BallRadius) / speed;
        float tStart = lead + MathF.Max(0f, dist - rim - WheelArt.BlockerLength - clear - 0.05f) / speed;
        for (float t = tEnd; t >= tStart - 1e-4f; t -= 0.002f)
        {
            var ballAt = centre - dir * (dist - (t - lead) * speed);
            for (int ti = -1; ti <= 1; ti++)
            {
                float baseTurn = lastAngle + Turn(MathF.Max(0f, t + ti * spread));
                for (int ai = -1; ai <= 1; ai++)
                    foreach (float local in blockerAngles)
                        if (NearBlocker(ballAt - centre, local + baseTurn + ai * margin, clear)) return false;
            }
        }
        return true;
    }

    // Where the blockers stand on the wheel (degrees from its seen angle), looked at once per wheel.
    readonly List<float> blockerAngles = new();
    readonly bool[] scanScratch = new bool[1440];

    // This and the other scan and aim methods are compiled optimised at their first call: the scan runs
    // once per wheel, so on a JIT its loops would otherwise be moved to optimised code mid-call, a compile
    // on the main thread that took 4-7 ms of one frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ScanBlockers(Vector2 centre)
    {
        blockerAngles.Clear();
        int mask = 1 << Ball.BlockerLayer;
        float r = WheelArt.OuterRadius + WheelArt.BlockerLength * 0.3f;
        const int steps = 1440, coarse = 5;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Query(int i)
        {
            float a = i * (360f / steps) * (MathF.PI / 180f);
            return Physics2D.OverlapPoint(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)), mask) != null;
        }
        // Every fifth point first, then halving where two neighbours differ: a blocker spans some 26
        // points at this radius and stands at least a piece from the next, so no run hides between two
        // samples, and the runs come out as a look at every point finds them, for a fifth of the queries.
        var blocked = scanScratch;
        for (int i = 0; i < steps; i += coarse) blocked[i] = Query(i);
        for (int i = 0; i < steps; i += coarse)
        {
            int next = (i + coarse) % steps;
            bool a = blocked[i], b = blocked[next];
            int lo = i, hi = i + coarse; // lo has a's value; hi (unwrapped) has b's
            if (a != b)
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (Query(mid % steps) == a) lo = mid; else hi = mid;
                }
            for (int j = i + 1; j < i + coarse; j++) blocked[j % steps] = j <= lo ? a : b;
        }
        bool Blocked(int i) => blocked[i];
        int from = 0;
        while (from < steps && Blocked(from)) from++;
        int runStart = -1;
        for (int k = 1; k <= steps; k++)
        {
            int i = from + k;
            bool b = Blocked(i % steps);
            if (b && runStart < 0) runStart = i;
            if (!b && runStart >= 0)
            {
                blockerAngles.Add((runStart + i - 1) * 0.5f * (360f / steps) - lastAngle);
                runStart = -1;
            }
        }
        // None seen (all hidden): an impossible angle keeps the scan from repeating every shot.
        if (blockerAngles.Count == 0) blockerAngles.Add(float.NaN);
    }

    /// <summary>True when a point (from the wheel's centre) lies within <paramref name="clear"/> of the blocker standing at <paramref name="degrees"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool NearBlocker(Vector2 q, float degrees, float clear)
    {
        if (float.IsNaN(degrees)) return false;
        var pts = WheelArt.BlockerOutline(degrees);
        // Quick reject: the spike is short, so far points cannot touch it.
        var mid = (pts[0] + pts[2]) * 0.5f;
        if (Vector2.DistanceSquared(q, mid) > (clear + 0.4f) * (clear + 0.4f)) return false;
        // The spike is thinner than the clearance, so a point inside it is near one of its edges too.
        for (int i = 0; i < 4; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % 4];
            var e = b - a;
            float f = Math.Clamp(Vector2.Dot(q - a, e) / e.LengthSquared(), 0f, 1f);
            if (Vector2.DistanceSquared(q, a + e * f) < clear * clear) return true;
        }
        return false;
    }

    /// <summary>
    /// Seconds from the tap to the first moment of the flight, as watched: the tap lands next frame, the
    /// push acts on a physics step after it, and the wheel's pieces follow its picture a step behind.
    /// </summary>
    static float Lead() => LeadFrames * Time.DeltaTime;

    /// <summary>
    /// Degrees the wheel turns in the next <paramref name="t"/> seconds: what it did one loop ago once the
    /// loop is known, else as its motion looks now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Turn(float t)
    {
        if (periodKnown && histT.Count > 0)
        {
            float now = histT[^1];
            if (t < period) return Hist(now - period + t) - Hist(now - period);
        }
        return omega * t + 0.5f * alpha * t * t;
    }

    /// <summary>0 for a ball at rest or far from the wheel, up to 1 for one that touches it within half a second.</summary>
    float Urgency(Vector2 p, Vector2 velocity, Vector2 centre)
    {
        float speed = velocity.Length();
        if (speed < 0.02f) return 0f;
        // Seconds until the drifting ball reaches the rim, or the reach of the blockers standing out of it.
        float reach = rimRadius + (hasBlockers ? BlockerReach * 0.7f : 0f) + BallRadius;
        var rel = p - centre;
        float a = Vector2.Dot(velocity, velocity), b = 2f * Vector2.Dot(rel, velocity), c = Vector2.Dot(rel, rel) - reach * reach;
        float disc = b * b - 4f * a * c;
        if (disc < 0f) return 0f;
        float seconds = MathF.Max(0f, (-b - MathF.Sqrt(disc)) / (2f * a));
        return Math.Clamp((UrgentSeconds - seconds) / (UrgentSeconds - 0.5f), 0f, 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    RaycastHit2D FirstWheelHit(Vector2 from, Vector2 dir, float maxDist, int mask)
    {
        var origin = from;
        float travelled = 0f;
        for (int i = 0; i < 4; i++)
        {
            var hit = Physics2D.Raycast(origin, dir, maxDist - travelled, mask);
            if (!hit) return hit;
            // Lamps mark the colours on the rim; the shot is judged by the piece behind them.
            if (!hit.Collider!.GameObject.Tag.EndsWith("_A", StringComparison.Ordinal) && !hit.Collider.IsTrigger)
            {
                hit.Distance += travelled;
                return hit;
            }
            travelled += hit.Distance + 0.05f;
            origin = hit.Point + dir * 0.05f;
        }
        return default;
    }

    static bool IsIdle(Transform ball)
    {
        var skel = ball.GameObject.GetComponentInChildren<SkeletonAnimation>();
        var name = skel != null && skel.Valid ? skel.AnimationState.GetCurrent(0)?.Animation.Name : null;
        return name == null || name == "ball_idle";
    }

    static bool IsGhost(Transform ball)
    {
        if (ball.GameObject.Layer == Ball.GhostLayer) return true;
        var skel = ball.GameObject.GetComponentInChildren<SkeletonAnimation>();
        var skin = skel != null && skel.Valid ? skel.Skeleton.Skin?.Name : null;
        return skin != null && skin.EndsWith("_ghost", StringComparison.Ordinal);
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
