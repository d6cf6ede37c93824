using System.Collections;
using System.Numerics;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// One ball: rests at (or drifts from) its rack position, flies at the wheel when shot, and is judged
/// when it touches the wheel: removed on its own colour (any colour as a ghost), saved by a shield
/// or the end of the run on any other.
/// </summary>
public sealed class Ball : Behaviour
{
    public const int BallLayer = 8, PieceLayer = 9, GhostLayer = 10, BlockerLayer = 11;

    public BallState CurBallState { get; set; }
    public BallColorState CurBallColorState { get; set; }
    Rigidbody2D? rb2d;
    PolygonCollider2D? pcd2D;
    public GameObject? TargetObject { get; set; }
    SkeletonAnimation? skeletonAnimation;
    bool isUpPosition;
    Vector2 initBallPos;
    bool isFrozen;
    bool isShield1, isShield2;
    public bool IsGhost { get; set; }
    public bool IsHit { get; set; }
    bool removed;
    // Shot and not judged yet; failed and waiting for the shield's return; stilled by the end of the stage.
    bool inFlight, failPending, stopped;
    GameObject? judgedAgainst;
    int judgedFrame = -1;
    Judgement judged;
    bool wasShot;
    LossFacts? lossFacts;

    public Vector2 HomePosition => initBallPos;
    public bool IsUpPosition => isUpPosition;
    public bool Removed => removed;
    /// <summary>A ball can be shot only while it rests or drifts: not in flight, not in its shield second, not being removed.</summary>
    public bool CanShoot => !inFlight && !failPending && !removed && !stopped;
    public bool IsFrozen => isFrozen;
    public SkeletonAnimation? Skeleton => skeletonAnimation;
    public Rigidbody2D? Body => rb2d;

    /// <summary>
    /// A removed ball back in the rack's pool: every field as a newly built ball has it, its body at
    /// rest and its contact outline on again. Call while the ball's object is inactive.
    /// </summary>
    internal void ResetForReuse()
    {
        CurBallState = default;
        CurBallColorState = default;
        rb2d = null;
        pcd2D = null;
        TargetObject = null;
        skeletonAnimation = null;
        isUpPosition = false;
        initBallPos = Vector2.Zero;
        isFrozen = false;
        isShield1 = isShield2 = false;
        IsGhost = false;
        IsHit = false;
        removed = false;
        inFlight = failPending = stopped = false;
        judgedAgainst = null;
        judgedFrame = -1;
        judged = Judgement.None;
        wasShot = false;
        lossFacts = null;
    }

    public override void Start()
    {
        IsHit = false;
        BallReady();
        // The deal under way when the stage ended still places its ball: it stays where it is put.
        if (StageController.Instance?.CurGameState is GameState.GameOver or GameState.GameWin)
        {
            StopForStageEnd();
            return;
        }
        CheckItemFrozen();
    }

    void BallReady()
    {
        TargetObject = GameObject.Find("RotObj");
        rb2d = GetComponent<Rigidbody2D>();
        pcd2D = GameObject.GetComponentInChildren<PolygonCollider2D>(true);
        skeletonAnimation = GameObject.GetComponentInChildren<SkeletonAnimation>(true);
    }

    public void SetPos(Vector2 bpos)
    {
        initBallPos = bpos;
        if (bpos.Y > 0) isUpPosition = true;
    }

    public void SetBallColorState(int colornum) => CurBallColorState = (BallColorState)colornum;

    public void CheckItemFrozen()
    {
        isFrozen = RunItems.ItemFrozen;
        StartRoutine(isFrozen ? RetryBallFrozen() : RetryBallNoFrozen());
    }

    IEnumerator RetryBallFrozen() => ReturnHome(false);

    IEnumerator RetryBallNoFrozen() => ReturnHome(true);

    ReturnHomeRoutine returnHome;

    // Made with the ball (with its stage), used again at every deal and shield return.
    public Ball() => returnHome = new ReturnHomeRoutine(this);

    IEnumerator ReturnHome(bool drift)
    {
        var r = !returnHome.Busy ? returnHome : returnHome = new ReturnHomeRoutine(this);
        r.Begin(drift);
        return r;
    }

    /// <summary>The return home as a routine: back at the rack position now, one frame's wait after.</summary>
    sealed class ReturnHomeRoutine(Ball ball) : IEnumerator
    {
        bool drift;
        int step;

        public bool Busy => step == 1;
        public object? Current => null;

        public void Begin(bool drift)
        {
            this.drift = drift;
            step = 0;
        }

        public bool MoveNext()
        {
            if (step != 0) { step = 2; return false; }
            step = 2;
            // A stage that ended while the shield held the ball keeps it where it stopped.
            if (ball.stopped) return false;
            ball.GoHome(drift);
            step = 1;
            return true;
        }

        public void Reset() => step = 0;
    }

    void GoHome(bool drift)
    {
        failPending = false;
        inFlight = false;
        // Home at rest: whatever pushed the ball before is gone, only the drift starts it again.
        if (rb2d != null)
        {
            rb2d.Velocity = Vector2.Zero;
            rb2d.AngularVelocity = 0f;
        }
        Transform.Position = new Vector3(initBallPos.X, initBallPos.Y, 0);
        skeletonAnimation?.AnimationState.AddAnimation(0, "ball_idle", true, 0f);
        if (pcd2D != null) pcd2D.Enabled = true;
        if (drift) BallGimmickA();
    }

    public void BallGimmickA()
    {
        var u = Transform.Up;
        rb2d?.AddForce(isUpPosition ? -u * 10f : u * 10f);
    }

    public void StopBall()
    {
        if (rb2d != null) rb2d.Velocity = Vector2.Zero;
    }

    public void BallMove() => CurBallState = BallState.Move;
    public void BallSuccess() => CurBallState = BallState.Success;
    public void BallFail() => CurBallState = BallState.Fail;
    public void CheckItemGhost() => IsGhost = RunItems.ItemGhost;

    public override void OnPointerDown()
    {
        // Several fingers at once are the screen's tap check's to judge (it takes the first); the press handler serves a lone pointer.
        if (Huewheel.Platform.Input.Input.TouchCount != 1) return;
        if (StageController.Instance?.CurGameState != GameState.Play) return;
        // Where resting balls overlap, only the ball the tap check would pick is pressed, not every one under the finger.
        var cam = Camera.Main;
        if (cam != null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(Huewheel.Platform.Input.Input.GetTouch(0).Position, 0));
            var hit = Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
            if (hit != null && hit.GameObject.GetComponentInParent<Ball>() != this) return;
        }
        MoveBall();
    }

    public void MoveBall()
    {
        // A ball is shot once per flight: one tap reaches it twice (its press handler and the screen's tap
        // check), and a second tap in flight, in the shield second or during removal would push it again.
        if (!CanShoot) return;
        inFlight = true;
        IsGhost = RunItems.ItemGhost;
        if (IsGhost)
        {
            RunItems.ItemGhost = false;
            GameObject.Layer = GhostLayer;
        }
        var target = TargetObject != null ? TargetObject.Transform.Position : Vector3.Zero;
        var pos = Transform.Position;
        var d = new Vector2(target.X - pos.X, target.Y - pos.Y);
        float angle = MathF.Atan2(d.Y, d.X);
        rb2d?.AddForce(d * 150f);
        Transform.Rotate(angle * 180f / MathF.PI);
        skeletonAnimation?.AnimationState.SetAnimation(0, "ball_shooting", false);
        if (IsGhost) BallRack.Instance?.GhostBallEnd();
        FirstStageHint.Instance?.OnShot();
    }

    public enum Judgement { None, Success, Fail }

    public override void OnCollisionEnter2D(Collision2D collision) => Judge(collision.GameObject);

    /// <summary>
    /// Judges a touch of <paramref name="o"/>, once: the piece that reports the same touch gets the same
    /// answer. A removed ball, a ball waiting for its shield return and any ball of a stage that has
    /// ended judge nothing (None), so no late touch changes counts, combos, records, gems or drops.
    /// </summary>
    public Judgement Judge(GameObject o)
    {
        if (o == judgedAgainst && judgedFrame == Time.FrameCount) return judged;
        if (removed || failPending || stopped) return Judgement.None;
        var gm = StageController.Instance;
        if (gm != null && gm.CurGameState != GameState.Play && gm.CurGameState != GameState.Wait) return Judgement.None;
        // Shot or drifted: the loss's moment tells the player which.
        wasShot = inFlight;
        Judgement result;
        if (o.Layer == PieceLayer)
        {
            if (o.Tag == GameObject.Tag || IsGhost)
            {
                Log.Info("성공");
                if (rb2d != null) rb2d.Velocity = Vector2.Zero;
                Log.Info("Vector2 zero");
                PlaySounds.Instance?.SuccessSoundPlay();
                skeletonAnimation?.AnimationState.SetAnimation(0, "ball_impact", false);
                if (pcd2D != null) pcd2D.Enabled = false;
                inFlight = false;
                PlayJuice.Instance?.Hit(ContactPoint(), BallColors.CodeOf(o.Tag), (BallRack.Instance?.ComboCount ?? 0) + 1);
                CheckGenerateItem();
                RemoveBall();
                BallRack.Instance?.OneByOneMakeBall();
                result = Judgement.Success;
            }
            else
            {
                Log.Info("실패Ball Color : " + GameObject.Tag + "Collision Color : " + o.Tag);
                result = Judgement.Fail;
            }
        }
        else if (o.Layer == BlockerLayer) result = Judgement.Fail;
        else return Judgement.None;
        judgedAgainst = o;
        judgedFrame = Time.FrameCount;
        judged = result;
        if (result == Judgement.Fail)
        {
            lossFacts = new LossFacts(wasShot, (int)CurBallColorState, o.Layer == PieceLayer ? BallColors.CodeOf(o.Tag) : 0, o);
            Fail();
        }
        return result;
    }

    /// <summary>The stage has ended: the ball stops where it is and touches nothing more.</summary>
    public void StopForStageEnd()
    {
        stopped = true;
        inFlight = false;
        CancelInvoke(nameof(CheckItemFrozen));
        if (rb2d != null)
        {
            rb2d.Velocity = Vector2.Zero;
            rb2d.AngularVelocity = 0f;
        }
        if (pcd2D != null) pcd2D.Enabled = false;
    }

    void Fail()
    {
        failPending = true;
        inFlight = false;
        PlaySounds.Instance?.FailSoundPlay();
        if (rb2d != null) rb2d.Velocity = Vector2.Zero;
        if (pcd2D != null) pcd2D.Enabled = false;
        CheckItemShield();
    }

    /// <summary>Where the ball met the wheel: its edge on the side facing the wheel's middle.</summary>
    Vector2 ContactPoint()
    {
        var p = new Vector2(Transform.Position.X, Transform.Position.Y);
        var c = TargetObject != null ? new Vector2(TargetObject.Transform.Position.X, TargetObject.Transform.Position.Y) : Vector2.Zero;
        var d = c - p;
        float len = d.Length();
        return len > 1e-4f ? p + d / len * MathF.Min(Huewheel.Game.Art.BallArt.Radius, len) : p;
    }

    void CheckItemShield()
    {
        isShield1 = RunItems.ItemShield1;
        isShield2 = RunItems.ItemShield2;
        if (!isShield1 && !isShield2)
        {
            skeletonAnimation?.AnimationState.SetAnimation(0, "ball_fail", false);
            StageController.Instance?.GameOverAt(ContactPoint(), lossFacts);
            return;
        }
        if (RunItems.ItemShield2) RunItems.ItemShield2 = false;
        else RunItems.ItemShield1 = false;
        Transform.LocalRotation = 0f;
        skeletonAnimation?.AnimationState.SetAnimation(0, "ball_shield", false);
        PlayTopBar.Instance?.SetTopUiShieldImage();
        PlayJuice.Instance?.ShieldSaved();
        Invoke(nameof(CheckItemFrozen), 1f);
    }

    void CheckGenerateItem()
    {
        var gen = ItemDrops.Instance;
        if (gen == null) return;
        if (gen.CurGeneratorState == ItemGeneratorState.Shield)
        {
            PlaySounds.Instance?.GetItemSoundPlay();
            gen.EndGenerator();
            RunItems.ItemShield2 = true;
            PlayTopBar.Instance?.SetTopUiShieldImage();
            PlayJuice.Instance?.ShieldCollected();
        }
        if (gen.CurGeneratorState == ItemGeneratorState.Gem)
        {
            PlaySounds.Instance?.GemSoundPlay();
            gen.EndGenerator();
            PlayTopBar.Instance?.PlusGem(ItemDrops.GemValue);
            RunItems.PlusGem(ItemDrops.GemValue);
        }
    }

    /// <summary>Hands this ball to the rack; a ball is removed once, however many parts of the wheel report the touch.</summary>
    public void RemoveBall()
    {
        if (removed) return;
        removed = true;
        BallRack.Instance?.RemoveBall(GameObject, (int)CurBallColorState, GameObject.Tag);
    }
}
