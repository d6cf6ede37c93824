using System.Collections;
using Huewheel.Game.gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame;

/// <summary>
/// Bonus drops over the wheel: every cycle a gem, or (once per stage) a shield, shows for a few
/// seconds; a ball that scores while one shows collects it.
/// </summary>
public sealed class Item_Generator : Behaviour
{
    public static Item_Generator? Instance { get; private set; }

    public ItemGeneratorState CurGeneratorState = ItemGeneratorState.Start;
    public float GenerateT;
    public float StayTime = 3f;
    public bool comeShield;
    /// <summary>Gems shown this stage: a stage offers at most six, so stalling a stage cannot farm them.</summary>
    public int getGemCount;
    public Sprite? Shield;
    public Sprite? Gem;
    public SpriteRenderer? ItemRanderer;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        CurGeneratorState = ItemGeneratorState.Start;
        if (ItemRanderer != null) ItemRanderer.sprite = null;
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
            while (Game_Manager.Instance?.CurGameState == GameState.wait) yield return null;
            var state = Game_Manager.Instance?.CurGameState;
            if (state != GameState.play && state != GameState.ready)
            {
                GenerateStop();
                yield break;
            }
            int rand = Rand.Range(0, 2);
            GenerateT = Rand.Range(5, 6);
            yield return new WaitForSeconds(GenerateT);
            if (rand == 0 && !comeShield) GenerateShield();
            else if (rand == 1 && getGemCount <= 5) GenerateGem();
            yield return new WaitForSeconds(StayTime);
            GenerateNoitem();
        }
    }

    void GenerateShield()
    {
        CurGeneratorState = ItemGeneratorState.Shield;
        Show(Shield);
        comeShield = true;
        Log.Info("G_shield");
    }

    void GenerateGem()
    {
        CurGeneratorState = ItemGeneratorState.Gem;
        getGemCount++;
        Show(Gem);
        Log.Info("G_Gem");
    }

    void GenerateNoitem()
    {
        CurGeneratorState = ItemGeneratorState.Noitem;
        Show(null);
    }

    void GenerateStop()
    {
        CurGeneratorState = ItemGeneratorState.Stop;
        Show(null);
    }

    void Show(Sprite? sprite)
    {
        if (ItemRanderer != null) ItemRanderer.sprite = sprite;
    }
}
