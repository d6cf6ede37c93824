using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// The ball rack: deals the stage's colours, places balls on free rack positions (never more than
/// <see cref="MaxBallCount"/> at once), counts what is left, lights the colour lamps, counts combos and
/// declares the stage won when the last ball is gone.
/// </summary>
[ExecutionOrder(-50)]
public sealed class BallRack : Behaviour
{
    public static BallRack? Instance { get => Published<BallRack>.Value; private set => Published<BallRack>.Value = value; }

    public Template? BallPrefab { get; set; }
    public GameObject? StageBallGroup { get; set; }
    public int StageNum { get; set; }
    public int MaxBallCount { get; set; } = 5;
    public int TotalBallCount { get; set; }
    int divideColorCount;
    public int CurrentBallCount { get; set; }
    public GameObject? VectorGroup { get; set; }
    public int ComboCount { get; set; }
    bool isOnebyOne;
    GameObject?[] dealtBalls = Array.Empty<GameObject?>();
    int dealtCount;
    // Removed balls, inactive under the rack, for the next deals of the stage (oldest first).
    readonly Queue<(GameObject Ball, int Index)> pool = new(16);
    Vector2[] randomVectorArray = Array.Empty<Vector2>();
    readonly List<Vector2> randomVectorList = new();
    int vectorGroupNum;
    bool isGhost;
    int[] ballColorArray = Array.Empty<int>();
    ImmutableArray<int> tempColorArray = [];
    readonly int[] colorCountArray = new int[11];
    readonly List<GameObject> lamps = new(8);
    /// <summary>The lamps the last removal lit.</summary>
    public IReadOnlyList<GameObject> TempObjects => lamps;
    // Names made once rather than at every deal, ghost change and removal.
    static readonly string[] SkinNames = SkinNamesOf("");
    static readonly string[] GhostSkinNames = SkinNamesOf("_ghost");
    sealed class Held
    {
        internal readonly Dictionary<string, string> lampTags = new(16, StringComparer.Ordinal);
        internal readonly Dictionary<string, (string On, string Flash)> lampAnimations = new(32, StringComparer.Ordinal);
        // Shared by the session's racks: a new stage's first removals take them too.
        internal readonly Stack<RemovalRoutine> spareRemovals = new(16);
    }

    static Dictionary<string, string> LampTags => Session.Current.Get<Held>().lampTags;
    static Dictionary<string, (string On, string Flash)> LampAnimations => Session.Current.Get<Held>().lampAnimations;
    static Stack<RemovalRoutine> SpareRemovals => Session.Current.Get<Held>().spareRemovals;
    static readonly WaitForSeconds DealWait = new(2f), RemoveWait = new(0.5f);

    static string[] SkinNamesOf(string suffix)
    {
        var names = new string[BallColorCodes];
        for (int code = 0; code < names.Length; code++) names[code] = "ball_" + (BallColors.NameOf(code) ?? "") + suffix;
        return names;
    }

    const int BallColorCodes = 11;

    static string SkinOf(string colour, bool ghost)
    {
        int code = BallColors.CodeOf(colour);
        if (code > 0 && code < BallColorCodes) return ghost ? GhostSkinNames[code] : SkinNames[code];
        return "ball_" + colour + (ghost ? "_ghost" : "");
    }

    // ---- read-outs for the scene, the HUD and tests ----
    public IReadOnlyList<int> DealtColors => ballColorArray;
    public IReadOnlyList<int> ColorCounts => colorCountArray;
    public int RackPositionsLeft => randomVectorList.Count;
    public int RackPositionCount => vectorGroupNum;
    public int DivideColor => divideColorCount;
    public bool OneByOne => isOnebyOne;
    public int BallsDealt => dealtCount;
    /// <summary>Removed balls waiting in the pool to be dealt again.</summary>
    public int BallsPooled => pool.Count;
    /// <summary>Off: every deal builds a new ball, none is made ahead or used again (tests compare the two).</summary>
    internal static bool ReuseBalls { get => Session.Current.Get<Switches>().reuseBalls; set => Session.Current.Get<Switches>().reuseBalls = value; }

    sealed class Switches
    {
        internal bool reuseBalls = true;
    }
    public int BallsOnBoard => StageBallGroup == null ? 0 : StageBallGroup.Transform.ChildCount;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        isGhost = RunItems.ItemGhost;
        SetStage(StageController.Instance?.CurStageCount ?? 1);
        CurrentBallCount = TotalBallCount;
        dealtBalls = new GameObject?[TotalBallCount];
        vectorGroupNum = VectorGroup?.Transform.ChildCount ?? 0;
        randomVectorArray = new Vector2[vectorGroupNum];
        for (int i = 0; i < vectorGroupNum; i++)
        {
            var p = VectorGroup!.Transform.GetChild(i).Position;
            randomVectorList.Add(new Vector2(p.X, p.Y));
        }
        MakeBallsAhead();
        PrepareRemovals();
        SetGameType();
    }

    /// <summary>
    /// What a removal needs, made with the stage rather than at a removal in play: every lamp's tag
    /// and animation names, and a removal routine for each ball the board can hold (each is removed
    /// over half a second while it is still on the board), the engine's routine records with them.
    /// </summary>
    void PrepareRemovals()
    {
        foreach (var colour in BallColors.Names)
        {
            if (!LampTags.TryGetValue(colour, out var lampTag)) LampTags[colour] = lampTag = colour + "_A";
            GameObject.FindGameObjectsWithTag(lampTag, lamps);
            foreach (var lamp in lamps)
                if (!LampAnimations.ContainsKey(lamp.Name)) LampAnimations[lamp.Name] = ("on" + lamp.Name, "flash" + lamp.Name);
        }
        lamps.Clear();
        while (SpareRemovals.Count < MaxBallCount) SpareRemovals.Push(new RemovalRoutine());
        // A ball's return home and its removal, and the drops' routine with the one it restarts from.
        for (int k = 0; k < 2 * MaxBallCount + 2; k++) StartRoutine(NoRoutine.Instance);
    }

    /// <summary>A routine that ends at once: started at the stage's load, its record is kept for later routines.</summary>
    sealed class NoRoutine : IEnumerator
    {
        public static readonly NoRoutine Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    /// <summary>
    /// The stage's first deals are built now, with the stage, switched off under the rack: a deal
    /// in play switches one on instead of building it. Nothing of them wakes, moves or collides
    /// before then.
    /// </summary>
    void MakeBallsAhead()
    {
        if (!ReuseBalls || BallPrefab == null || StageBallGroup == null) return;
        StageBallGroup.Transform.EnsureChildCapacity(MaxBallCount + 1);
        int n = Math.Min(MaxBallCount, TotalBallCount);
        for (int k = 0; k < n; k++)
        {
            var g = BallPrefab.InstantiateInactive();
            g.Transform.SetParent(Transform, false);
            pool.Enqueue((g, -1));
        }
    }

    public void SetStage(int nStage)
    {
        int w = StageTables.WheelOfStage(nStage);
        StageNum = w;
        if (w < 1 || w > 100)
        {
            // An undrawn map or a stage outside 1..100 has no wheel: deal nothing rather than index past the tables.
            Log.Error("Stage_Ball_Manager: stage " + nStage + " has no wheel in the stage map (wheel " + w + ")");
            TotalBallCount = 0;
            divideColorCount = 0;
            ballColorArray = Array.Empty<int>();
            tempColorArray = [];
            return;
        }
        TotalBallCount = StageTables.StageTotalBallCount[w];
        divideColorCount = StageTables.StageDivideColor[w];
        ballColorArray = new int[TotalBallCount];
        tempColorArray = StageTables.StageColorCode[w];
        BallDots.Instance?.SetDot(TotalBallCount);

        int k = tempColorArray.Length;
        for (int j = 0; j < k && j < TotalBallCount; j++)
        {
            ballColorArray[j] = tempColorArray[j];
            colorCountArray[tempColorArray[j]] = 1;
        }
        for (int i = k; i < TotalBallCount; i++)
        {
            int a = Rand.Range(0, k);
            ballColorArray[i] = tempColorArray[a];
            colorCountArray[tempColorArray[a]] += 1;
        }
        ShuffleArray(ballColorArray);
    }

    public void SetGameType()
    {
        isOnebyOne = RunItems.ItemOneByOne;
        if (isOnebyOne) Invoke(nameof(OneByOneMakeBall), 2f);
        else dealing = StartCoroutine(CreateBall());
    }

    Coroutine? dealing;

    /// <summary>The stage's opening: no ball has been dealt yet.</summary>
    public bool InIntro => dealtCount == 0 && dealtBalls.Length > 0;

    /// <summary>
    /// The player skips the opening wait: the first ball is dealt now and the others follow at the usual
    /// pace. False when there is nothing to skip.
    /// </summary>
    public bool SkipIntro()
    {
        var gm = StageController.Instance;
        if (!InIntro || gm == null || gm.CurGameState != GameState.Play) return false;
        if (isOnebyOne)
        {
            if (!IsInvoking(nameof(OneByOneMakeBall))) return false;
            CancelInvoke(nameof(OneByOneMakeBall));
            OneByOneMakeBall();
            return true;
        }
        if (dealing == null) return false;
        StopCoroutine(dealing);
        MakeBall();
        dealing = StartCoroutine(CreateBall());
        return true;
    }

    static bool Dealing(GameState s) => s == GameState.Play || s == GameState.Wait;

    IEnumerator CreateBall()
    {
        while (true)
        {
            var gm = StageController.Instance;
            if (gm == null || !Dealing(gm.CurGameState))
            {
                Invoke(nameof(DestroyBallCol), 1f);
                Log.Info("Game End destory Col");
                yield break;
            }
            int onBoard = StageBallGroup?.Transform.ChildCount ?? 0;
            if (onBoard < MaxBallCount)
            {
                yield return DealWait;
                MakeBall();
            }
            else yield return null;
        }
    }

    public void OneByOneMakeBall()
    {
        var gm = StageController.Instance;
        if (gm != null && gm.CurGameState == GameState.Play && isOnebyOne && BallsOnBoard < MaxBallCount) MakeBall();
    }

    public void MakeBall()
    {
        int i = dealtCount;
        if (i >= dealtBalls.Length) return;
        if (randomVectorList.Count == 0)
        {
            // Fewer rack positions than balls is a scene fault; say so instead of failing on an empty list.
            Log.Error("Stage_Ball_Manager: no free rack position for ball " + i + " (" + vectorGroupNum + " positions)");
            return;
        }
        if (BallPrefab == null || StageBallGroup == null)
        {
            Log.Error("Stage_Ball_Manager: no ball template or ball group set");
            return;
        }
        int index = Rand.Range(0, randomVectorList.Count);
        var p = randomVectorList[index];
        randomVectorList.Remove(p);

        GameObject ball;
        if (pool.Count > 0)
        {
            var pooled = pool.Dequeue();
            // The slot it was dealt in no longer holds it: the ball is this deal's now.
            if (pooled.Index >= 0) dealtBalls[pooled.Index] = null;
            ball = Reuse(pooled.Ball);
        }
        else ball = Instantiate(BallPrefab);
        dealtBalls[i] = ball;
        dealtCount++;
        ball.Transform.Position = new Vector3(p.X, p.Y, 0);
        ball.Transform.SetParent(StageBallGroup.Transform, true);
        ball.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetBallColor(ball, i);
        ball.SetActive(true);
        ball.GetComponent<Ball>()?.SetPos(p);
    }

    /// <summary>
    /// A pooled ball made ready as a newly built one: the template's name, tag, layer and place, its
    /// parts reset, then switched on at the scene's root, where a new ball starts, so its body is made
    /// in the same place and order.
    /// </summary>
    static GameObject Reuse(GameObject g)
    {
        g.PrepareForReuse();
        g.Name = Huewheel.Game.Art.BallArt.TemplateName;
        g.Tag = "Untagged";
        g.Layer = Ball.BallLayer;
        var t = g.Transform;
        t.SetParent(null, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = 0f;
        t.LocalScale = Vector2.One;
        var rb = g.GetComponent<Huewheel.Platform.Physics.Rigidbody2D>();
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        var contact = g.GetComponent<Huewheel.Platform.Physics.PolygonCollider2D>();
        if (contact != null) contact.Enabled = true;
        g.GetComponent<SkeletonAnimation>()?.ResetToBuilt();
        g.GetComponent<Ball>()?.ResetForReuse();
        g.SetActive(true);
        return g;
    }

    public string? RandBallPick(int ordernum) => BallColors.NameOf(ballColorArray[ordernum]);

    public void SetBallColor(GameObject obj, int ordernum)
    {
        string name = RandBallPick(ordernum) ?? "";
        int code = ballColorArray[ordernum];
        obj.GetComponent<Ball>()?.SetBallColorState(code);
        var skel = obj.GetComponentInChildren<SkeletonAnimation>(true);
        if (isGhost)
        {
            if (skel != null) SetSkin(skel, SkinOf(name, true));
            obj.Tag = name;
        }
        else
        {
            if (skel != null) SetSkin(skel, SkinOf(name, false));
            obj.Tag = name;
            obj.Layer = 8;
        }
    }

    static void SetSkin(SkeletonAnimation skel, string skin)
    {
        skel.Skeleton.SetSkin(skin);
        skel.Skeleton.SetSlotsToSetupPose();
    }

    public void GhostBallEnd()
    {
        isGhost = RunItems.ItemGhost;
        foreach (var b in dealtBalls)
        {
            if (b == null) continue;
            var skel = b.GetComponentInChildren<SkeletonAnimation>(true);
            if (skel != null) SetSkin(skel, SkinOf(b.Tag, false));
        }
    }

    public void SetGhostBall() => isGhost = RunItems.ItemGhost;

    public void RemoveBall(GameObject obj, int colorCode, string colorstr)
    {
        if (colorCode < 0 || colorCode >= colorCountArray.Length) colorCode = 0;
        colorCountArray[colorCode] -= 1;
        CurrentBallCount -= 1;
        ComboSystem();
        if (colorCountArray[colorCode] != 0) SetColorAnimation(colorstr, false);
        else
        {
            SetColorAnimation(colorstr, true);
            PlaySounds.Instance?.LightSoundPlay();
        }
        StartRoutine(RemoveBallAnim(obj));
        BallDots.Instance?.ChangeDotCount(CurrentBallCount);
        if (CurrentBallCount == 0) StageController.Instance?.GameWin();
    }

    // Half a second for the removal's animation, then the ball leaves the board (to the pool).
    IEnumerator RemoveBallAnim(GameObject obj)
    {
        var r = SpareRemovals.Count > 0 ? SpareRemovals.Pop() : new RemovalRoutine();
        r.Begin(this, obj);
        return r;
    }

    void TakeOffBoard(GameObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, true);
        int at = Array.IndexOf(dealtBalls, obj);
        if (at >= 0 && ReuseBalls) pool.Enqueue((obj, at));
    }

    /// <summary>A removal as a routine, used again once it has run to its end.</summary>
    sealed class RemovalRoutine : IEnumerator
    {
        BallRack? rack;
        GameObject? ball;
        int step;

        public object? Current { get; private set; }

        public void Begin(BallRack owner, GameObject obj)
        {
            rack = owner;
            ball = obj;
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = RemoveWait;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                Current = null;
                var obj = ball!;
                var owner = rack!;
                ball = null;
                rack = null;
                owner.TakeOffBoard(obj);
                if (SpareRemovals.Count < 16) SpareRemovals.Push(this);
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    public void SetColorAnimation(string colorCode, bool finish)
    {
        if (!LampTags.TryGetValue(colorCode, out var lampTag)) LampTags[colorCode] = lampTag = colorCode + "_A";
        GameObject.FindGameObjectsWithTag(lampTag, lamps);
        foreach (var lamp in lamps)
        {
            var skel = lamp.GetComponent<SkeletonAnimation>();
            if (skel == null) continue;
            if (!LampAnimations.TryGetValue(lamp.Name, out var names)) LampAnimations[lamp.Name] = names = ("on" + lamp.Name, "flash" + lamp.Name);
            skel.AnimationState.SetAnimation(0, finish ? names.On : names.Flash, false);
        }
    }

    void ComboSystem()
    {
        ComboCount += 1;
        if (ComboCount > 1) StageController.Instance?.ShowCombo(ComboCount);
        if (IsInvoking(nameof(ResetCombo))) CancelInvoke(nameof(ResetCombo));
        Invoke(nameof(ResetCombo), 2f);
    }

    public void ResetCombo()
    {
        Log.Info("cb_reset");
        ComboCount = 0;
    }

    public void CheckPlayerStateDoubleCheck()
    {
        if (CurrentBallCount != 0) StageController.Instance?.GameOver();
        else StageController.Instance?.GameWin();
    }

    public void DestroyBallCol() => StageBallGroup?.SetActive(false);

    /// <summary>The stage has ended: every ball still in play stops and touches the wheel no more.</summary>
    public void StopBalls()
    {
        foreach (var b in dealtBalls)
        {
            var ball = b?.GetComponent<Ball>();
            if (ball != null && !ball.Removed) ball.StopForStageEnd();
        }
    }

    public static void ShuffleArray<T>(T[] array) => StageTables.ShuffleArray(array);
}
