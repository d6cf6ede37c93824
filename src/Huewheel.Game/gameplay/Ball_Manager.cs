using System.Collections;
using System.Numerics;
using Huewheel.Game.ingame;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.gameplay;

/// <summary>
/// One ball: rests at (or drifts from) its rack position, flies at the wheel when shot, and is judged
/// when it touches the wheel: removed on its own colour (any colour as a ghost), saved by a shield
/// or the end of the run on any other.
/// </summary>
public sealed class Ball_Manager : Behaviour
{
    public const int BallLayer = 8, PieceLayer = 9, GhostLayer = 10, BlockerLayer = 11;

    public BallState CurBallState;
    public BallColorState CurBallColorState;
    Rigidbody2D? rb2d;
    PolygonCollider2D? Pcd2d;
    public GameObject? Targetobj;
    SkeletonAnimation? _skeletonanim;
    bool IsUpposition;
#pragma warning disable CS0169 // kept with the ball's other fields; nothing uses them
    SkeletonAnimation? targetanim;
    string? targetstring;
    int BallColornum;
#pragma warning restore CS0169
    Vector2 Init_Ballpos;
    bool isFrozen;
    bool isShield1, isShield2;
    public bool isGhost;
    public bool ishit;
    bool removed;
    // Shot and not judged yet; failed and waiting for the shield's return; stilled by the end of the stage.
    bool inFlight, failPending, stopped;
    GameObject? judgedAgainst;
    int judgedFrame = -1;
    Judgement judged;

    public Vector2 HomePosition => Init_Ballpos;
    public bool IsUpPosition => IsUpposition;
    public bool Removed => removed;
    /// <summary>A ball can be shot only while it rests or drifts: not in flight, not in its shield second, not being removed.</summary>
    public bool CanShoot => !inFlight && !failPending && !removed && !stopped;
    public bool IsFrozen => isFrozen;
    public SkeletonAnimation? Skeleton => _skeletonanim;
    public Rigidbody2D? Body => rb2d;

    public override void Start()
    {
        ishit = false;
        BallReady();
        // The deal under way when the stage ended still places its ball: it stays where it is put.
        if (Game_Manager.Instance?.CurGameState is GameState.gameover or GameState.gamewin)
        {
            StopForStageEnd();
            return;
        }
        CheckItmeFrozen();
    }

    void BallReady()
    {
        Targetobj = GameObject.Find("RotObj");
        rb2d = GetComponent<Rigidbody2D>();
        Pcd2d = gameObject.GetComponentInChildren<PolygonCollider2D>(true);
        _skeletonanim = gameObject.GetComponentInChildren<SkeletonAnimation>(true);
    }

    public void SetPos(Vector2 bpos)
    {
        Init_Ballpos = bpos;
        if (bpos.Y > 0) IsUpposition = true;
    }

    public void SetBallColorState(int colornum) => CurBallColorState = (BallColorState)colornum;

    public void CheckItmeFrozen()
    {
        isFrozen = User_ItemData.item_Frozen;
        StartCoroutine(isFrozen ? RetryBall_Frozen() : RetryBall_NoFrozen());
    }

    IEnumerator RetryBall_Frozen() => ReturnHome(false);

    IEnumerator RetryBall_NoFrozen() => ReturnHome(true);

    IEnumerator ReturnHome(bool drift)
    {
        // A stage that ended while the shield held the ball keeps it where it stopped.
        if (stopped) yield break;
        failPending = false;
        inFlight = false;
        // Home at rest: whatever pushed the ball before is gone, only the drift starts it again.
        if (rb2d != null)
        {
            rb2d.velocity = Vector2.Zero;
            rb2d.angularVelocity = 0f;
        }
        transform.position = new Vector3(Init_Ballpos.X, Init_Ballpos.Y, 0);
        _skeletonanim?.AnimationState.AddAnimation(0, "ball_idle", true, 0f);
        if (Pcd2d != null) Pcd2d.enabled = true;
        if (drift) Ball_Gimmick_A();
        yield return null;
    }

    public void Ball_Gimmick_A()
    {
        var u = transform.up;
        rb2d?.AddForce(IsUpposition ? -u * 10f : u * 10f);
    }

    public void StopBall()
    {
        if (rb2d != null) rb2d.velocity = Vector2.Zero;
    }

    public void BallMove() => CurBallState = BallState.move;
    public void BallSuccess() => CurBallState = BallState.success;
    public void BallFail() => CurBallState = BallState.fail;
    public void CheckItmeGhost() => isGhost = User_ItemData.item_Ghost;

    public override void OnPointerDown()
    {
        // Several fingers at once are the screen's tap check's to judge (it takes the first); the press handler serves a lone pointer.
        if (Huewheel.Platform.Input.Input.touchCount != 1) return;
        if (Game_Manager.Instance?.CurGameState != GameState.play) return;
        // Where resting balls overlap, only the ball the tap check would pick is pressed, not every one under the finger.
        var cam = Camera.main;
        if (cam != null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(Huewheel.Platform.Input.Input.GetTouch(0).position, 0));
            var hit = Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
            if (hit != null && hit.gameObject.GetComponentInParent<Ball_Manager>() != this) return;
        }
        MoveBall();
    }

    public void MoveBall()
    {
        // A ball is shot once per flight: one tap reaches it twice (its press handler and the screen's tap
        // check), and a second tap in flight, in the shield second or during removal would push it again.
        if (!CanShoot) return;
        inFlight = true;
        isGhost = User_ItemData.item_Ghost;
        if (isGhost)
        {
            User_ItemData.item_Ghost = false;
            gameObject.layer = GhostLayer;
        }
        var target = Targetobj != null ? Targetobj.transform.position : Vector3.Zero;
        var pos = transform.position;
        var d = new Vector2(target.X - pos.X, target.Y - pos.Y);
        float angle = MathF.Atan2(d.Y, d.X);
        rb2d?.AddForce(d * 150f);
        transform.Rotate(angle * 180f / MathF.PI);
        _skeletonanim?.AnimationState.SetAnimation(0, "ball_shooting", false);
        if (isGhost) Stage_Ball_Manager.Instance?.GhostBallEnd();
        FirstStageHint.Instance?.OnShot();
    }

    public enum Judgement { None, Success, Fail }

    public override void OnCollisionEnter2D(Collision2D collision) => Judge(collision.gameObject);

    /// <summary>
    /// Judges a touch of <paramref name="o"/>, once: the piece that reports the same touch gets the same
    /// answer. A removed ball, a ball waiting for its shield return and any ball of a stage that has
    /// ended judge nothing (None), so no late touch changes counts, combos, records, gems or drops.
    /// </summary>
    public Judgement Judge(GameObject o)
    {
        if (o == judgedAgainst && judgedFrame == Time.frameCount) return judged;
        if (removed || failPending || stopped) return Judgement.None;
        var gm = Game_Manager.Instance;
        if (gm != null && gm.CurGameState != GameState.play && gm.CurGameState != GameState.wait) return Judgement.None;
        Judgement result;
        if (o.layer == PieceLayer)
        {
            if (o.tag == gameObject.tag || isGhost)
            {
                Log.Info("성공");
                if (rb2d != null) rb2d.velocity = Vector2.Zero;
                Log.Info("Vector2 zero");
                SoundManager_InGameEffect.Instance?.SuccessSoundPlay();
                _skeletonanim?.AnimationState.SetAnimation(0, "ball_impact", false);
                if (Pcd2d != null) Pcd2d.enabled = false;
                inFlight = false;
                CheckGenerateItem();
                RemoveBall();
                Stage_Ball_Manager.Instance?.onebyoneMakeball();
                result = Judgement.Success;
            }
            else
            {
                Log.Info("실패Ball Color : " + gameObject.tag + "Collision Color : " + o.tag);
                result = Judgement.Fail;
            }
        }
        else if (o.layer == BlockerLayer) result = Judgement.Fail;
        else return Judgement.None;
        judgedAgainst = o;
        judgedFrame = Time.frameCount;
        judged = result;
        if (result == Judgement.Fail) Fail();
        return result;
    }

    /// <summary>The stage has ended: the ball stops where it is and touches nothing more.</summary>
    public void StopForStageEnd()
    {
        stopped = true;
        inFlight = false;
        CancelInvoke(nameof(CheckItmeFrozen));
        if (rb2d != null)
        {
            rb2d.velocity = Vector2.Zero;
            rb2d.angularVelocity = 0f;
        }
        if (Pcd2d != null) Pcd2d.enabled = false;
    }

    void Fail()
    {
        failPending = true;
        inFlight = false;
        SoundManager_InGameEffect.Instance?.FailSoundPlay();
        if (rb2d != null) rb2d.velocity = Vector2.Zero;
        if (Pcd2d != null) Pcd2d.enabled = false;
        CheckItmeShield();
    }

    /// <summary>Where the ball met the wheel: its edge on the side facing the wheel's middle.</summary>
    Vector2 ContactPoint()
    {
        var p = new Vector2(transform.position.X, transform.position.Y);
        var c = Targetobj != null ? new Vector2(Targetobj.transform.position.X, Targetobj.transform.position.Y) : Vector2.Zero;
        var d = c - p;
        float len = d.Length();
        return len > 1e-4f ? p + d / len * MathF.Min(Huewheel.Game.art.BallArt.Radius, len) : p;
    }

    void CheckItmeShield()
    {
        isShield1 = User_ItemData.item_Shield1;
        isShield2 = User_ItemData.item_Shield2;
        if (!isShield1 && !isShield2)
        {
            _skeletonanim?.AnimationState.SetAnimation(0, "ball_fail", false);
            Game_Manager.Instance?.GameOverAt(ContactPoint());
            return;
        }
        if (User_ItemData.item_Shield2) User_ItemData.item_Shield2 = false;
        else User_ItemData.item_Shield1 = false;
        transform.localRotation = 0f;
        _skeletonanim?.AnimationState.SetAnimation(0, "ball_shield", false);
        UI_Topui.Instance?.SetTopUiShieldimg();
        Invoke(nameof(CheckItmeFrozen), 1f);
    }

    void CheckGenerateItem()
    {
        var gen = Item_Generator.Instance;
        if (gen == null) return;
        if (gen.CurGeneratorState == ItemGeneratorState.Shield)
        {
            SoundManager_InGameEffect.Instance?.GetitemSoundPlay();
            gen.EndGenerator();
            User_ItemData.item_Shield2 = true;
            UI_Topui.Instance?.SetTopUiShieldimg();
        }
        if (gen.CurGeneratorState == ItemGeneratorState.Gem)
        {
            SoundManager_InGameEffect.Instance?.GemSoundPlay();
            gen.EndGenerator();
            UI_Topui.Instance?.PlusGem(10);
            User_ItemData.PlusGem(10);
        }
    }

    /// <summary>Hands this ball to the rack; a ball is removed once, however many parts of the wheel report the touch.</summary>
    public void RemoveBall()
    {
        if (removed) return;
        removed = true;
        Stage_Ball_Manager.Instance?._RemoveBall(gameObject, (int)CurBallColorState, gameObject.tag);
    }
}
