/*
 * Shows the lobby's free-gem video when the ads service has one ready, holds game time under it
 * through RewardedVideos, and passes the gems to LobbyGems only if the result is Finished.
 */
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Ads;

/// <summary>The lobby's free-gem video of the gem window: 150 gems, written to the cloud at once.</summary>
public sealed class FreeGemVideo : Behaviour
{
    public static FreeGemVideo? Instance { get => Published<FreeGemVideo>.Value; private set => Published<FreeGemVideo>.Value = value; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // This object is the holder of the pause, so destroying it during a video must end the
        // hold.
        Time.Release(this);
        // Leaves the slot alone if another instance has taken it.
        if (Instance == this) Instance = null;
    }

    /// <summary>The gem window's free-gem button.</summary>
    public void ShowNormalAd()
    {
        var ads = OnlineServices.Ads;
        if (ads == null || !ads.IsReady(RewardedVideos.FreeGemPlacement)) return;
        RewardedVideos.ShowHoldingTime(ads, RewardedVideos.FreeGemPlacement, this, HandleNormalResult);
    }

    void HandleNormalResult(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        LobbyGems.Instance?.GetFreeGem(RewardedVideos.FreeGems);
        Log.Info("End Handle Normal Result");
    }
}
