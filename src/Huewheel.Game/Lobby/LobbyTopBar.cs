using Huewheel.Game.Art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>The lobby's top bar with the gem counter; its gem flashes whenever a gem write is confirmed.</summary>
public sealed class LobbyTopBar : Behaviour
{
    public static LobbyTopBar? Instance { get => Published<LobbyTopBar>.Value; private set => Published<LobbyTopBar>.Value = value; }

    public SkeletonGraphic? TopBoxView { get; set; }
    public SkeletonGraphic? TopGemView { get; set; }
    public SkeletonGraphic? TopStoreView { get; set; }
    public Animator? TextAnimator { get; set; }
    /// <summary>The bar's "gem +" icon: it opens the gem window.</summary>
    public GameObject? StoreButton { get; set; }
    /// <summary>The short "+N" that confirms gems paid by a video.</summary>
    public Text? GainText { get; set; }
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
        LobbyViews.Set(TopBoxView, "topbox_in");
        LobbyViews.Set(TopGemView, "topgem_in");
        LobbyViews.Set(TopStoreView, "topstore_in");
        StoreButton?.SetActive(true);
    }

    public void End()
    {
        Log.Info("end");
        StoreButton?.SetActive(false);
        TextAnimator?.SetBool("WaitEnd", true);
        LobbyViews.Set(TopBoxView, "topbox_out");
        LobbyViews.Set(TopGemView, "topgem_out");
        LobbyViews.Set(TopStoreView, "topstore_out");
    }

    public void BlinkGem() => LobbyViews.Set(TopGemView, "topgem_get2");

    /// <summary>Pops "+N" on the gem counter; it rises and fades.</summary>
    public void ShowGain(int gems)
    {
        if (GainText == null) return;
        if (!gainPlaced) { gainHome = GainText.Transform.LocalPosition; gainPlaced = true; }
        GainText.Content = "+" + gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gainAge = 0f;
        GainText.GameObject.SetActive(true);
        Place();
    }

    public override void Update()
    {
        if (GainText == null || !GainText.GameObject.ActiveSelf) return;
        gainAge += Time.DeltaTime;
        if (gainAge >= GainSeconds) { GainText.GameObject.SetActive(false); return; }
        Place();
    }

    void Place()
    {
        if (GainText == null) return;
        float t = gainAge / GainSeconds;
        // A quick pop, a slow rise, and a fade in the last third.
        float pop = t < 0.12f ? 0.7f + t / 0.12f * 0.45f : 1.15f - MathF.Min((t - 0.12f) / 0.2f, 1f) * 0.15f;
        GainText.Transform.LocalScale = new System.Numerics.Vector2(pop, pop);
        GainText.Transform.LocalPosition = gainHome + new System.Numerics.Vector3(0, 70f * t, 0);
        GainText.Color = Palette.Gem.WithAlpha(t < 0.66f ? 1f : (1f - t) / 0.34f);
    }
}
