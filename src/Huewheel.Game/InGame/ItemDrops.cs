using System.Collections;
using System.Globalization;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>
/// Bonus drops over the wheel: every cycle a gem, or (once per stage) a shield, shows for a few
/// seconds; a ball that scores while one shows collects it.
/// </summary>
public sealed class ItemDrops : Behaviour
{
    public static ItemDrops? Instance { get => Published<ItemDrops>.Value; private set => Published<ItemDrops>.Value = value; }

    public ItemGeneratorState CurGeneratorState { get; set; } = ItemGeneratorState.Start;
    public float GenerateT { get; set; }
    public float StayTime { get; set; } = 3f;

    // The waits are the same few lengths all stage long: each made once.
    sealed class State
    {
        internal readonly Dictionary<float, WaitForSeconds> waits = new();
    }

    static Dictionary<float, WaitForSeconds> Waits => Session.Current.Get<State>().waits;

    static WaitForSeconds WaitFor(float seconds)
    {
        if (!Waits.TryGetValue(seconds, out var w)) Waits[seconds] = w = new WaitForSeconds(seconds);
        return w;
    }
    public bool ComeShield { get; set; }
    /// <summary>A stage offers at most this many gems, so stalling a stage cannot farm them.</summary>
    public const int MostGems = 6;
    /// <summary>What a collected gem adds to the balance.</summary>
    public const int GemValue = 10;
    /// <summary>Gems shown this stage.</summary>
    public int GetGemCount { get; set; }
    public Sprite? Shield { get; set; }
    public Sprite? Gem { get; set; }
    public SpriteRenderer? ItemRenderer { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        CurGeneratorState = ItemGeneratorState.Start;
        if (ItemRenderer != null) ItemRenderer.Sprite = null;
        PrepareGemTexts();
        StartRoutine(GenerateItems());
    }

    /// <summary>
    /// The balances and stage counts this stage's gems can reach, made now rather than in the frame a
    /// gem is collected; and room in the run's log for the stage's movements.
    /// </summary>
    static void PrepareGemTexts()
    {
        NumberTexts.Clear();
        if (int.TryParse(PlayerProfile.Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gem))
            NumberTexts.Prepare(gem, GemValue, MostGems + 1);
        NumberTexts.Prepare(RunItems.StageGemCount, GemValue, MostGems + 1);
        // The stage's gems, then the shop's purchase and its free gems.
        RunLog.MakeRoom(MostGems + 2);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void EndGenerator()
    {
        // The drops' routine is the only one this behaviour runs.
        StopAllCoroutines();
        GenerateStop();
        StartRoutine(GenerateItems());
    }

    // Two, so a restart never rewinds the one that may be stepping right now.
    GenerateRoutine? generate, spareGenerate;

    /// <summary>The drops' cycle, from its start; made once per drop generator and used again at each restart.</summary>
    IEnumerator GenerateItems()
    {
        var r = generate ?? new GenerateRoutine(this);
        generate = spareGenerate ?? new GenerateRoutine(this);
        spareGenerate = r;
        r.Begin();
        return r;
    }

    /// <summary>
    /// Logs "Co start"; then, over and over: waits out a pause, ends (no drop showing) once the stage
    /// is out of play, draws the next drop and its delay, waits, shows it (a shield once a stage, gems
    /// up to the stage's most), leaves it up for <see cref="StayTime"/> and takes it away.
    /// </summary>
    sealed class GenerateRoutine(ItemDrops owner) : IEnumerator
    {
        int step, rand;

        public object? Current { get; private set; }

        public void Begin()
        {
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    Log.Info("Co start");
                    return Cycle();
                case 1:
                    // Back from a frame of the pause.
                    return Cycle();
                case 2:
                    if (rand == 0 && !owner.ComeShield) owner.GenerateShield();
                    else if (rand == 1 && owner.GetGemCount < MostGems) owner.GenerateGem();
                    step = 3;
                    Current = WaitFor(owner.StayTime);
                    return true;
                case 3:
                    owner.GenerateNoItem();
                    return Cycle();
                default:
                    return false;
            }
        }

        // The top of the cycle: a pause suspends the drops (it does not end them); out of play they end.
        bool Cycle()
        {
            if (StageController.Instance?.CurGameState == GameState.Wait)
            {
                step = 1;
                Current = null;
                return true;
            }
            var state = StageController.Instance?.CurGameState;
            if (state != GameState.Play && state != GameState.Ready)
            {
                owner.GenerateStop();
                step = 4;
                Current = null;
                return false;
            }
            rand = Rand.Range(0, 2);
            owner.GenerateT = Rand.Range(5, 6);
            step = 2;
            Current = WaitFor(owner.GenerateT);
            return true;
        }

        public void Reset() => Begin();
    }

    void GenerateShield()
    {
        CurGeneratorState = ItemGeneratorState.Shield;
        Show(Shield);
        ComeShield = true;
        Log.Info("G_shield");
    }

    void GenerateGem()
    {
        CurGeneratorState = ItemGeneratorState.Gem;
        GetGemCount++;
        Show(Gem);
        Log.Info("G_Gem");
    }

    void GenerateNoItem()
    {
        CurGeneratorState = ItemGeneratorState.NoItem;
        Show(null);
    }

    void GenerateStop()
    {
        CurGeneratorState = ItemGeneratorState.Stop;
        Show(null);
    }

    void Show(Sprite? sprite)
    {
        if (ItemRenderer != null) ItemRenderer.Sprite = sprite;
    }
}
