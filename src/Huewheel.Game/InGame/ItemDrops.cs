using System.Collections;
using Huewheel.Game.Gameplay;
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
    public static ItemDrops? Instance { get; private set; }

    public ItemGeneratorState CurGeneratorState { get; set; } = ItemGeneratorState.Start;
    public float GenerateT { get; set; }
    public float StayTime { get; set; } = 3f;

    // The waits are the same few lengths all stage long: each made once.
    static readonly Dictionary<float, WaitForSeconds> waits = new();

    static WaitForSeconds WaitFor(float seconds)
    {
        if (!waits.TryGetValue(seconds, out var w)) waits[seconds] = w = new WaitForSeconds(seconds);
        return w;
    }
    public bool ComeShield { get; set; }
    /// <summary>Gems shown this stage: a stage offers at most six, so stalling a stage cannot farm them.</summary>
    public int GetGemCount { get; set; }
    public Sprite? Shield { get; set; }
    public Sprite? Gem { get; set; }
    public SpriteRenderer? ItemRenderer { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        CurGeneratorState = ItemGeneratorState.Start;
        if (ItemRenderer != null) ItemRenderer.sprite = null;
        StartCoroutine(nameof(GenerateItems));
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void EndGenerator()
    {
        StopCoroutine(nameof(GenerateItems));
        GenerateStop();
        StartCoroutine(nameof(GenerateItems));
    }

    IEnumerator GenerateItems()
    {
        Log.Info("Co start");
        while (true)
        {
            // A pause suspends the drops; it does not end them.
            while (StageController.Instance?.CurGameState == GameState.Wait) yield return null;
            var state = StageController.Instance?.CurGameState;
            if (state != GameState.Play && state != GameState.Ready)
            {
                GenerateStop();
                yield break;
            }
            int rand = Rand.Range(0, 2);
            GenerateT = Rand.Range(5, 6);
            yield return WaitFor(GenerateT);
            if (rand == 0 && !ComeShield) GenerateShield();
            else if (rand == 1 && GetGemCount <= 5) GenerateGem();
            yield return WaitFor(StayTime);
            GenerateNoItem();
        }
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
        if (ItemRenderer != null) ItemRenderer.sprite = sprite;
    }
}
