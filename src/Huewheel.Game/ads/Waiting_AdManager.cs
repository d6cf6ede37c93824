using Huewheel.Game.online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.ads;

/// <summary>The lobby's free-gem video of the gem window: 150 gems, written to the cloud at once.</summary>
public sealed class Waiting_AdManager : Behaviour
{
    public static Waiting_AdManager? Instance { get; private set; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        Time.Release(this);
        if (Instance == this) Instance = null;
    }

    /// <summary>The gem window's free-gem button.</summary>
    public void ShownormalAd()
    {
        var ads = OnlineServices.Ads;
        if (ads == null || !ads.IsReady(VideoAds_InGame.FreeGemPlacement)) return;
        VideoAds_InGame.ShowHoldingTime(ads, VideoAds_InGame.FreeGemPlacement, this, HandleNormalResult);
    }

    void HandleNormalResult(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        GoogleManager_Ingame.Instance?.GetFreeGem(VideoAds_InGame.FreeGems);
        Log.Info("End Handle Normal Result");
    }
}
