using System.Globalization;
using System.Numerics;
using Huewheel.Game.gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.autoplay;

/// <summary>
/// The player in one scene: reads what is on the screen (balls, the turning wheel, windows and their
/// buttons) and taps. On the wheel it looks, along the line a shot would fly, at which piece will be
/// there when the ball arrives, and shoots only onto its own colour.
/// </summary>
public sealed class AutoPlayerBrain : Behaviour
{
    // The ball is about 0.32 across; a shot's speed per unit of distance is learned by watching shots.
    const float BallRadius = 0.32f;
    const float RetapSeconds = 1.5f, RestingSpeed = 0.8f;
    const float MenuPause = 0.6f;
    // Margins of a shot: in time (the wheel's speed changes) and across the ball's width.
    const float TimeMargin = 0.03f, SideMargin = 0.08f, UrgentSeconds = 2f, BlockerReach = 0.7f, PatientSeconds = 8f, MaxPatienceRelief = 0.6f;

    // Button names of the scenes' windows, in the order a player would press them.
    static readonly string[] TitleButtons = { "plyabtn", "TaptoPlay", "GuestLoginBtn" };
    static readonly string[] LobbyPopups = { "RewardClaimBtn", "RewardCloseBtn" };
    static readonly string[] LobbyPlay = { "PlayBtn", "Playbtn", "PlayButton" };
    static readonly string[] LossButtons = { "Errorbtn", "SaveExitBtn", "ResultBtn" };
    static readonly string[] FreeGemButtons = { "FreeGemVideoBtn" };
    const int FrozenPrice = 50;

    // What the player has learned of the shot lasts across stages; 3 x distance per second is the first guess.
    static float shotSpeed = 3f;
    static bool learned;

    readonly List<Transform> balls = new();
    readonly Dictionary<Transform, (Vector2 Pos, float TappedAt)> seen = new();
    readonly List<Transform> gone = new();
    int pieceMask, hitMask;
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

    internal static void ForgetLearning()
    {
        shotSpeed = 3f;
        learned = false;
    }

    public override void Start()
    {
        pieceMask = 1 << Ball_Manager.PieceLayer;
        hitMask = pieceMask | (1 << Ball_Manager.BlockerLayer);
        sceneStart = lastShotAt = Time.time;
        nextMenuTap = Time.time + MenuPause;
    }

    public override void Update()
    {
        if (AutoPlayer.Finished) return;
        AutoPlayer.CheckStuck();
        switch (gameObject.scene?.buildIndex)
        {
            case 0: Menu(TitleButtons); break;
            case 1: Lobby(); break;
            case 2: Play(); break;
        }
    }

    // ---- menus ----

    void Menu(string[] names)
    {
        if (Time.time < nextMenuTap || TapInjector.Busy) return;
        var b = FirstUsable(names);
        if (b == null) return;
        nextMenuTap = Time.time + MenuPause;
        TapInjector.TapUi(b.gameObject);
    }

    void Lobby()
    {
        // The lobby's bars come up first; a player waits for them.
        if (Time.time - sceneStart < 1.5f) return;
        if (FirstUsable(LobbyPopups) != null) Menu(LobbyPopups);
        else Menu(LobbyPlay);
    }

    /// <summary>The first of these buttons that is on the screen and can be pressed now.</summary>
    static Button? FirstUsable(string[] names)
    {
        foreach (var n in names)
        {
            var g = GameObject.Find(n);
            var b = g?.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.IsInteractable()) return b;
        }
        return null;
    }

    // ---- the play scene ----

    void Play()
    {
        var gm = Game_Manager.Instance;
        if (gm == null) return;
        switch (gm.CurGameState)
        {
            case GameState.play:
                TrackWheel();
                Shoot();
                break;
            case GameState.gamewin:
                EndOfStage(true);
                Shop();
                break;
            case GameState.gameover:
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
        AutoPlayer.StageOver(won, Game_Manager.Instance?.CurStageCount ?? 0);
    }

    /// <summary>
    /// Buys frozen balls (they never drift into the wheel) when the gems shown cover them; short of
    /// gems it first watches the free-gem video, as a player may; else it skips.
    /// </summary>
    void Shop()
    {
        if (GameObject.Find("ShopBtnGroup") == null || Time.time < nextMenuTap || TapInjector.Busy) return;
        // A video on the screen takes the taps until it has run.
        if (ServiceOverlays.Count > 0) return;
        nextMenuTap = Time.time + MenuPause;
        int gems = 0;
        var gemText = GameObject.Find("Gemtext")?.GetComponent<Text>();
        if (gemText != null) int.TryParse(gemText.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out gems);
        // A refused purchase shows the notice; then the skip.
        bool refused = GameObject.Find("ShopErrorText") != null;
        if (!refused && gems < FrozenPrice && videosWatched < 2)
        {
            var video = FirstUsable(FreeGemButtons);
            if (video != null)
            {
                videosWatched++;
                TapInjector.TapUi(video.gameObject);
                return;
            }
        }
        var g = (!refused && gems >= FrozenPrice ? GameObject.Find("ItemBtn_frozen") : null) ?? GameObject.Find("ItemBtn_x");
        if (g != null) TapInjector.TapUi(g);
    }

    /// <summary>The wheel's turn rate, from how far a piece moved since the last frame.</summary>
    void TrackWheel()
    {
        if (wheelRef == null || wheelRef.gameObject.IsDestroyed)
        {
            holder = GameObject.Find("RotObj")?.transform;
            wheelRef = FindOnLayer(holder, Ball_Manager.PieceLayer);
            hasBlockers = FindOnLayer(holder, Ball_Manager.BlockerLayer) != null;
            angleKnown = omegaKnown = false;
            alpha = 0f;
            if (wheelRef == null) return;
        }
        float a = wheelRef.rotation;
        float dt = Time.deltaTime;
        if (angleKnown && dt > 0f)
        {
            float d = a - lastAngle;
            d -= 360f * MathF.Round(d / 360f);
            float w = d / dt;
            if (omegaKnown) alpha += ((w - omega) / dt - alpha) * 0.5f;
            omega = w;
            omegaKnown = true;
        }
        lastAngle = a;
        angleKnown = true;
    }

    static Transform? FindOnLayer(Transform? root, int layer)
    {
        if (root == null) return null;
        if (root.gameObject.layer == layer && root.gameObject.activeInHierarchy) return root;
        for (int i = 0; i < root.childCount; i++)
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
        if (probe.gameObject.IsDestroyed || Time.time - probeAt > 0.5f) { probe = null; return; }
        // The speed it is seen to fly at (positions move only on physics steps, so read the body's motion).
        var body = probe.gameObject.GetComponent<Rigidbody2D>();
        float v = body?.velocity.Length() ?? 0f;
        if (v > 2f)
        {
            float k = v / probeDist;
            shotSpeed = learned ? shotSpeed + (k - shotSpeed) * 0.3f : k;
            learned = true;
            probe = null;
        }
    }

    void Shoot()
    {
        WatchShot();
        if (!angleKnown) return;
        if (ballGroup == null || ballGroup.gameObject.IsDestroyed) ballGroup = FindBallGroup();
        if (ballGroup == null) return;
        var centre3 = holder != null && !holder.gameObject.IsDestroyed ? holder.position : Vector3.Zero;
        var centre = new Vector2(centre3.X, centre3.Y);
        float now = Time.time, dt = Time.deltaTime;

        balls.Clear();
        for (int i = 0; i < ballGroup.childCount; i++)
        {
            var t = ballGroup.GetChild(i);
            var g = t.gameObject;
            if (!g.activeInHierarchy || BallColors.CodeOf(g.tag) == 0) continue;
            if (g.layer != Ball_Manager.BallLayer && g.layer != Ball_Manager.GhostLayer) continue;
            balls.Add(t);
        }
        // Forget balls that have left the board.
        gone.Clear();
        foreach (var k in seen.Keys) if (k.gameObject.IsDestroyed || k.parent != ballGroup) gone.Add(k);
        foreach (var k in gone) seen.Remove(k);

        // The ball closest to the wheel first: it is the one that drifts in soonest.
        sortCentre = centre;
        balls.Sort(ByDistance);
        bool tapped = TapInjector.Busy;
        foreach (var t in balls)
        {
            var p = Pos(t);
            seen.TryGetValue(t, out var last);
            bool known = last.Pos != default || seen.ContainsKey(t);
            float speed = known && dt > 0 ? Vector2.Distance(p, last.Pos) / dt : float.MaxValue;
            seen[t] = (p, last.TappedAt);
            if (tapped || !known || speed > RestingSpeed) continue;
            if (last.TappedAt > 0 && now - last.TappedAt < RetapSeconds) continue;
            var velocity = known && dt > 0 ? (p - last.Pos) / dt : Vector2.Zero;
            // A ball that waits long for a safe chance (a narrow piece, frozen balls) takes a riskier one in the end.
            float waited = Math.Clamp((now - lastShotAt - PatientSeconds) / PatientSeconds, 0f, MaxPatienceRelief);
            float urgency = MathF.Max(Urgency(p, velocity, centre), waited);
            if (!WillMeetOwnColour(t, p, centre, urgency)) continue;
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
    bool TryTapPoint(Transform ball, Vector2 p, out Vector2 at)
    {
        int mask = (1 << Ball_Manager.BallLayer) | (1 << Ball_Manager.GhostLayer);
        foreach (var o in TapOffsets)
        {
            var q = p + o;
            under.Clear();
            Physics2D.OverlapPointAll(q, under, mask);
            bool mine = under.Count > 0;
            foreach (var c in under)
                if (!c.transform.IsChildOf(ball)) { mine = false; break; }
            if (mine) { at = q; return true; }
        }
        at = default;
        return false;
    }

    static Vector2 sortCentre;
    static readonly Comparison<Transform> ByDistance = (x, y) => Vector2.DistanceSquared(Pos(x), sortCentre).CompareTo(Vector2.DistanceSquared(Pos(y), sortCentre));

    static Vector2 Pos(Transform t)
    {
        var p = t.position;
        return new Vector2(p.X, p.Y);
    }

    Transform? FindBallGroup()
    {
        foreach (var root in gameObject.scene!.GetRootGameObjects())
        {
            var b = FindBall(root.transform);
            if (b != null) return b.parent;
        }
        return null;
    }

    static Transform? FindBall(Transform t)
    {
        var g = t.gameObject;
        if (!g.activeInHierarchy) return null;
        if ((g.layer == Ball_Manager.BallLayer || g.layer == Ball_Manager.GhostLayer) && BallColors.CodeOf(g.tag) != 0) return t;
        for (int i = 0; i < t.childCount; i++)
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
    bool WillMeetOwnColour(Transform ball, Vector2 p, Vector2 centre, float urgency)
    {
        var off = centre - p;
        float dist = off.Length();
        if (dist < 0.5f) return false;
        var dir = off / dist;
        var hit = FirstWheelHit(p, dir, dist);
        if (!hit) return false;
        bool ghost = IsGhost(ball);
        string colour = ball.gameObject.tag;
        float speed = shotSpeed * dist;
        // The tap lands a frame from now, but what is seen now is a frame old already: the two cancel.
        float tContact = MathF.Max(0f, hit.distance - BallRadius) / speed;
        var perp = new Vector2(-dir.Y, dir.X);
        var inward = hit.point + dir * 0.12f;
        float slack = 1f - urgency;
        // A ball about to drift into the wheel takes a chance with less margin rather than none.
        float margin = (MathF.Abs(omega) * TimeMargin + 0.5f * MathF.Abs(alpha) * tContact * tContact) * slack + 1.5f * slack;
        bool centreMatched = false;
        for (int ai = -1; ai <= 1; ai++)
        {
            float turn = -(Turn(tContact) + ai * margin) * (MathF.PI / 180f);
            for (int li = -1; li <= 1; li++)
            {
                var sample = inward + perp * (li * SideMargin * slack);
                var col = Physics2D.OverlapPoint(Rotate(sample - centre, turn) + centre, hitMask);
                if (col == null)
                {
                    if (li == 0) return false;
                    continue;
                }
                var g = col.gameObject;
                if (g.layer != Ball_Manager.PieceLayer) return false;
                if (g.tag.EndsWith("_A", StringComparison.Ordinal)) continue;
                if (!ghost && g.tag != colour) return false;
                if (li == 0 && ai == 0) centreMatched = true;
            }
        }
        if (!centreMatched) return false;
        // Blockers stick out of the rim: the last stretch of the flight must be clear of them.
        float rim = Vector2.Distance(hit.point, centre);
        rimRadius = rim;
        int blockerMask = 1 << Ball_Manager.BlockerLayer;
        // The ball's whole disc, step by step down its last stretch, against blockers turned back to then.
        for (float rho = rim + BlockerReach + BallRadius; rho >= rim + BallRadius - 0.01f; rho -= 0.08f)
        {
            float t = MathF.Max(0f, dist - rho) / speed;
            var ballAt = centre - dir * rho;
            for (int ai = -1; ai <= 1; ai++)
            {
                float turn = -(Turn(t) + ai * (margin + 3f)) * (MathF.PI / 180f);
                foreach (var o in DiscSamples)
                {
                    var q = Rotate(ballAt + o - centre, turn) + centre;
                    if (Physics2D.OverlapPoint(q, blockerMask) != null) return false;
                }
            }
        }
        return true;
    }

    static readonly Vector2[] DiscSamples = BuildDisc();

    static Vector2[] BuildDisc()
    {
        var l = new List<Vector2> { Vector2.Zero };
        for (int k = 0; k < 12; k++) l.Add(BallRadius * new Vector2(MathF.Cos(k * MathF.PI / 6), MathF.Sin(k * MathF.PI / 6)));
        for (int k = 0; k < 6; k++) l.Add(0.55f * BallRadius * new Vector2(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3)));
        return l.ToArray();
    }

    /// <summary>Degrees the wheel turns in the next <paramref name="t"/> seconds, as its motion looks now.</summary>
    float Turn(float t) => omega * t + 0.5f * alpha * t * t;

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

    RaycastHit2D FirstWheelHit(Vector2 from, Vector2 dir, float maxDist)
    {
        var origin = from;
        float travelled = 0f;
        for (int i = 0; i < 4; i++)
        {
            var hit = Physics2D.Raycast(origin, dir, maxDist - travelled, hitMask);
            if (!hit) return hit;
            // Lamps mark the colours on the rim; the shot is judged by the piece behind them.
            if (!hit.collider!.gameObject.tag.EndsWith("_A", StringComparison.Ordinal) && !hit.collider.isTrigger)
            {
                hit.distance += travelled;
                return hit;
            }
            travelled += hit.distance + 0.05f;
            origin = hit.point + dir * 0.05f;
        }
        return default;
    }

    static bool IsGhost(Transform ball)
    {
        if (ball.gameObject.layer == Ball_Manager.GhostLayer) return true;
        var skel = ball.gameObject.GetComponentInChildren<SkeletonAnimation>();
        var skin = skel != null && skel.valid ? skel.Skeleton.Skin?.Name : null;
        return skin != null && skin.EndsWith("_ghost", StringComparison.Ordinal);
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
