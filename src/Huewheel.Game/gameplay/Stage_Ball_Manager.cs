/*
 * Turns a stage number into a shuffled hand of coloured balls and feeds them onto the rack while
 * the game runs. Start settles the hand in a fixed order: SetStage sets the ball total and
 * colours, the slot array is sized from that total, the free positions are read from VectorGroup,
 * and only then does SetGametype begin dealing. MakeBall fills one slot per call, from the
 * CreateBall loop or from onebyoneMakeball. _RemoveBall books each ball used up, and its count
 * reaching zero wins the stage.
 */
using System.Collections;
using System.Numerics;
using Huewheel.Game.ingame;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.gameplay;

/// <summary>
/// The ball rack: deals the stage's colours, places balls on free rack positions (never more than
/// <see cref="MaxBallCount"/> at once), counts what is left, lights the colour lamps, counts combos and
/// declares the stage won when the last ball is gone.
/// </summary>
[ExecutionOrder(-50)]
public sealed class Stage_Ball_Manager : Behaviour
{
    public static Stage_Ball_Manager? Instance { get; private set; }

    public Template? Ballprefab;
    public GameObject? Stage_BallGroup;
    /// <summary>
    /// Holds the wheel number that SetStage looks up for the stage, which need not equal the stage
    /// number.
    /// </summary>
    public int StageNum;
    public int MaxBallCount = 5;
    public int TotalBallCount;
    int DevideColorCount;
    public int _CurrentBallCount;
    public GameObject? VectorGroup;
#pragma warning disable CS0169, CS0414 // kept with the rack's other fields; nothing uses them
    int DelayTime;
    bool isGameOver;
#pragma warning restore CS0169, CS0414
    public int ComboCount;
    bool isOnebyOne;
    GameObject?[] Ball = Array.Empty<GameObject?>();
    Vector2[] RandomVector_arr = Array.Empty<Vector2>();
    readonly List<Vector2> RandomVector_list = new();
    int VecotGroupNum;
    bool isGhost;
    int[] BallColor_arr = Array.Empty<int>();
    int[] tempColor_arr = Array.Empty<int>();
    /// <summary>
    /// Balls left per colour, indexed by colour code, so codes must lie in 0..10.
    /// </summary>
    readonly int[] ColorCount_Arr = new int[11];
    public GameObject[] Tempobjs = Array.Empty<GameObject>();

    // ---- read-outs for the scene, the HUD and tests ----
    public IReadOnlyList<int> DealtColors => BallColor_arr;
    public IReadOnlyList<int> ColorCounts => ColorCount_Arr;
    public int RackPositionsLeft => RandomVector_list.Count;
    public int RackPositionCount => VecotGroupNum;
    public int DevideColor => DevideColorCount;
    public bool OneByOne => isOnebyOne;
    /// <summary>
    /// Removing a ball does not empty its slot, so this counts the balls dealt so far, not those
    /// still in play.
    /// </summary>
    public int BallsDealt => Ball.Count(b => b != null);
    public int BallsOnBoard => Stage_BallGroup == null ? 0 : Stage_BallGroup.transform.childCount;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        isGhost = User_ItemData.item_Ghost;
        SetStage(Game_Manager.Instance?.CurStageCount ?? 1);
        _CurrentBallCount = TotalBallCount;
        Ball = new GameObject?[TotalBallCount];
        VecotGroupNum = VectorGroup?.transform.childCount ?? 0;
        RandomVector_arr = new Vector2[VecotGroupNum];
        for (int i = 0; i < VecotGroupNum; i++)
        {
            var p = VectorGroup!.transform.GetChild(i).position;
            RandomVector_list.Add(new Vector2(p.X, p.Y));
        }
        SetGametype();
    }

    public void SetStage(int nStage)
    {
        int w = Stage_Data.WheelOfStage(nStage);
        StageNum = w;
        if (w < 1 || w > 100)
        {
            // An undrawn map or a stage outside 1..100 has no wheel: deal nothing rather than index past the tables.
            Log.Error("Stage_Ball_Manager: stage " + nStage + " has no wheel in the stage map (wheel " + w + ")");
            TotalBallCount = 0;
            DevideColorCount = 0;
            BallColor_arr = Array.Empty<int>();
            tempColor_arr = Array.Empty<int>();
            return;
        }
        TotalBallCount = Stage_Data.Stage_TotalBallCount[w];
        DevideColorCount = Stage_Data.Stage_DevideColor[w];
        BallColor_arr = new int[TotalBallCount];
        tempColor_arr = Stage_Data.Stage_ColorCode[w];
        UI_Dotimg.Instance?.SetDot(TotalBallCount);

        int k = tempColor_arr.Length;
        // Each listed colour gets one ball before chance decides the rest, unless the total is
        // smaller than the list. With 8 balls and 3 colours, slots 0..2 take one of each and slots
        // 3..7 are drawn at random, so the counts add up to 8.
        for (int j = 0; j < k && j < TotalBallCount; j++)
        {
            BallColor_arr[j] = tempColor_arr[j];
            ColorCount_Arr[tempColor_arr[j]] = 1;
        }
        for (int i = k; i < TotalBallCount; i++)
        {
            int a = Rand.Range(0, k);
            BallColor_arr[i] = tempColor_arr[a];
            ColorCount_Arr[tempColor_arr[a]] += 1;
        }
        // MakeBall goes through the slots in order, so without the shuffle the guaranteed colours
        // would come out first.
        ShuffleArray(BallColor_arr);
    }

    public void SetGametype()
    {
        isOnebyOne = User_ItemData.item_OnebyOne;
        // One-by-one play schedules a single ball here; later ones need further calls to
        // onebyoneMakeball.
        if (isOnebyOne) Invoke(nameof(onebyoneMakeball), 2f);
        else StartCoroutine(CreateBall());
    }

    static bool Dealing(GameState s) => s == GameState.play || s == GameState.wait;

    /// <summary>
    /// Lives through a pause, since Dealing accepts wait as well as play; any other state ends it
    /// and hides the balls a second later. With room on the rack it waits two seconds and deals one
    /// ball; with a full rack it looks again each frame. Once the slots are used up MakeBall
    /// returns without effect.
    /// </summary>
    IEnumerator CreateBall()
    {
        while (true)
        {
            var gm = Game_Manager.Instance;
            if (gm == null || !Dealing(gm.CurGameState))
            {
                Invoke(nameof(DestroyBallCol), 1f);
                Log.Info("Game End destory Col");
                yield break;
            }
            int onBoard = Stage_BallGroup?.transform.childCount ?? 0;
            if (onBoard < MaxBallCount)
            {
                yield return new WaitForSeconds(2f);
                MakeBall();
            }
            else yield return null;
        }
    }

    public void onebyoneMakeball()
    {
        var gm = Game_Manager.Instance;
        if (gm != null && gm.CurGameState == GameState.play && isOnebyOne && BallsOnBoard < MaxBallCount) MakeBall();
    }

    /// <summary>
    /// Deals the next ball: the lowest empty slot fixes its number and colour, a random free
    /// position its place. Having no empty slot is the normal end of the hand and returns silently;
    /// a missing position, template or group is logged and uses up nothing.
    /// </summary>
    public void MakeBall()
    {
        int i = Array.IndexOf(Ball, null);
        if (i < 0) return;
        if (RandomVector_list.Count == 0)
        {
            // Fewer rack positions than balls is a scene fault; say so instead of failing on an empty list.
            Log.Error("Stage_Ball_Manager: no free rack position for ball " + i + " (" + VecotGroupNum + " positions)");
            return;
        }
        if (Ballprefab == null || Stage_BallGroup == null)
        {
            Log.Error("Stage_Ball_Manager: no ball template or ball group set");
            return;
        }
        int index = Rand.Range(0, RandomVector_list.Count);
        var p = RandomVector_list[index];
        // Nothing here puts a position back, so each is dealt once and the stage needs at least as
        // many positions as balls.
        RandomVector_list.Remove(p);

        var ball = Instantiate(Ballprefab);
        Ball[i] = ball;
        ball.transform.position = new Vector3(p.X, p.Y, 0);
        ball.transform.SetParent(Stage_BallGroup.transform, true);
        ball.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetBallColor(ball, i);
        ball.SetActive(true);
        ball.GetComponent<Ball_Manager>()?.SetPos(p);
    }

    /// <summary>
    /// Draws nothing at random: the colour was settled in SetStage, and this only turns the slot's
    /// code into its name.
    /// </summary>
    public string? RandBallPick(int ordernum) => BallColors.NameOf(BallColor_arr[ordernum]);

    /// <summary>
    /// The tag is the plain colour name even for a ghost ball, which lets GhostBallEnd rebuild the
    /// normal skin from it: a tag of "red" would give "ball_red".
    /// </summary>
    public void SetBallColor(GameObject obj, int ordernum)
    {
        string name = RandBallPick(ordernum) ?? "";
        int code = BallColor_arr[ordernum];
        obj.GetComponent<Ball_Manager>()?.SetBallColorState(code);
        var skel = obj.GetComponentInChildren<SkeletonAnimation>(true);
        if (isGhost)
        {
            if (skel != null) SetSkin(skel, "ball_" + name + "_ghost");
            obj.tag = name;
        }
        else
        {
            if (skel != null) SetSkin(skel, "ball_" + name);
            obj.tag = name;
            obj.layer = 8;
        }
    }

    static void SetSkin(SkeletonAnimation skel, string skin)
    {
        skel.Skeleton.SetSkin(skin);
        skel.Skeleton.SetSlotsToSetupPose();
    }

    public void GhostBallEnd()
    {
        isGhost = User_ItemData.item_Ghost;
        foreach (var b in Ball)
        {
            if (b == null) continue;
            var skel = b.GetComponentInChildren<SkeletonAnimation>(true);
            if (skel != null) SetSkin(skel, "ball_" + b.tag);
        }
    }

    public void SetGhostBall() => isGhost = User_ItemData.item_Ghost;

    /// <summary>
    /// A code outside 0..10 is booked under 0, so the total still falls. With 2 balls of a colour
    /// left, the first removal flashes its lamps, and the second turns them on and plays the light
    /// sound.
    /// </summary>
    public void _RemoveBall(GameObject obj, int Colorcode, string Colorstr)
    {
        if (Colorcode < 0 || Colorcode >= ColorCount_Arr.Length) Colorcode = 0;
        ColorCount_Arr[Colorcode] -= 1;
        _CurrentBallCount -= 1;
        ComboSystem();
        if (ColorCount_Arr[Colorcode] != 0) SetColorAnimation(Colorstr, false);
        else
        {
            SetColorAnimation(Colorstr, true);
            SoundManager_InGameEffect.Instance?.LightSoundPlay();
        }
        StartCoroutine(_RemoveBall_Anim(obj));
        UI_Dotimg.Instance?.ChangeDotCount(_CurrentBallCount);
        if (_CurrentBallCount == 0) Game_Manager.Instance?.GameWin();
    }

    /// <summary>
    /// The ball stays in the group for half a second more, so it still counts towards MaxBallCount
    /// until it is hidden and moved under the rack.
    /// </summary>
    IEnumerator _RemoveBall_Anim(GameObject obj)
    {
        yield return new WaitForSeconds(0.5f);
        obj.SetActive(false);
        obj.transform.SetParent(transform, true);
    }

    /// <summary>
    /// The animation name is built from the lamp's own object name, so renaming a lamp breaks its
    /// link to the "on" and "flash" animations.
    /// </summary>
    public void SetColorAnimation(string Colorcode, bool Finish)
    {
        Tempobjs = GameObject.FindGameObjectsWithTag(Colorcode + "_A");
        foreach (var lamp in Tempobjs)
        {
            var skel = lamp.GetComponent<SkeletonAnimation>();
            skel?.AnimationState.SetAnimation(0, (Finish ? "on" : "flash") + lamp.name, false);
        }
    }

    /// <summary>
    /// Each removal restarts the two-second window, which is why a pending reset is cancelled
    /// first. Removals at 0, 1.5 and 3 seconds make a combo of 3, cleared at 5 seconds; a lone
    /// removal shows no combo.
    /// </summary>
    void ComboSystem()
    {
        ComboCount += 1;
        if (ComboCount > 1) Game_Manager.Instance?.ShowCombo(ComboCount);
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
        if (_CurrentBallCount != 0) Game_Manager.Instance?.GameOver();
        else Game_Manager.Instance?.GameWin();
    }

    public void DestroyBallCol() => Stage_BallGroup?.SetActive(false);

    /// <summary>The stage has ended: every ball still in play stops and touches the wheel no more.</summary>
    public void StopBalls()
    {
        foreach (var b in Ball)
        {
            // Removed balls keep their slot, so their own flag is what rules them out here.
            var ball = b?.GetComponent<Ball_Manager>();
            if (ball != null && !ball.Removed) ball.StopForStageEnd();
        }
    }

    public static void ShuffleArray<T>(T[] array) => Stage_Data.ShuffleArray(array);
}
