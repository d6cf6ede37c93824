using Huewheel.Game.art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.lobby;

/// <summary>The lobby's top bar with the gem counter; its gem flashes whenever a gem write is confirmed.</summary>
public sealed class UI_Top : Behaviour
{
    public static UI_Top? Instance { get; private set; }

    public SkeletonGraphic? sg_topbox;
    public SkeletonGraphic? sg_topgem;
    public SkeletonGraphic? sg_topstore;
    public Animator? textanimator;
    /// <summary>The bar's "gem +" icon: it opens the gem window.</summary>
    public GameObject? storeBtn;
    /// <summary>The short "+N" that confirms gems paid by a video.</summary>
    public Text? gaintext;
    public const float GainSeconds = 1.4f;
    float gainAge;
    System.Numerics.Vector3 gainHome;
    bool gainPlaced;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        LobbyViews.Set(sg_topbox, "topbox_in");
        LobbyViews.Set(sg_topgem, "topgem_in");
        LobbyViews.Set(sg_topstore, "topstore_in");
        storeBtn?.SetActive(true);
    }

    public void End()
    {
        Log.Info("end");
        storeBtn?.SetActive(false);
        textanimator?.SetBool("WaitEnd", true);
        LobbyViews.Set(sg_topbox, "topbox_out");
        LobbyViews.Set(sg_topgem, "topgem_out");
        LobbyViews.Set(sg_topstore, "topstore_out");
    }

    public void BlinkGem() => LobbyViews.Set(sg_topgem, "topgem_get2");

    /// <summary>Pops "+N" on the gem counter; it rises and fades.</summary>
    public void ShowGain(int gems)
    {
        if (gaintext == null) return;
        if (!gainPlaced) { gainHome = gaintext.transform.localPosition; gainPlaced = true; }
        gaintext.text = "+" + gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gainAge = 0f;
        gaintext.gameObject.SetActive(true);
        Place();
    }

    public override void Update()
    {
        if (gaintext == null || !gaintext.gameObject.activeSelf) return;
        gainAge += Time.deltaTime;
        if (gainAge >= GainSeconds) { gaintext.gameObject.SetActive(false); return; }
        Place();
    }

    void Place()
    {
        if (gaintext == null) return;
        float t = gainAge / GainSeconds;
        // A quick pop, a slow rise, and a fade in the last third.
        float pop = t < 0.12f ? 0.7f + t / 0.12f * 0.45f : 1.15f - MathF.Min((t - 0.12f) / 0.2f, 1f) * 0.15f;
        gaintext.transform.localScale = new System.Numerics.Vector2(pop, pop);
        gaintext.transform.localPosition = gainHome + new System.Numerics.Vector3(0, 70f * t, 0);
        gaintext.color = Palette.Gem.WithAlpha(t < 0.66f ? 1f : (1f - t) / 0.34f);
    }
}
