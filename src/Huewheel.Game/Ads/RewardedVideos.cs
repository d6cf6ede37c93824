using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Ads;

/// <summary>
/// The play scene's rewarded videos: a retry of the lost stage ("rewardedVideo") and 150 free gems
/// ("video"). Only a video watched to the end gives its reward.
/// </summary>
public sealed class RewardedVideos : Behaviour
{
    public const string RetryPlacement = "rewardedVideo";
    public const string FreeGemPlacement = "video";
    public const int FreeGems = 150;

    public static RewardedVideos? Instance { get => Published<RewardedVideos>.Value; private set => Published<RewardedVideos>.Value = value; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        Time.Release(this);
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Shows a video with game time standing still under it (as a phone suspends the game) until its
    /// result arrives; play resumes where it was.
    /// </summary>
    internal static void ShowHoldingTime(IVideoAds ads, string placement, object holder, Action<ShowResult> handler)
    {
        Time.Hold(holder);
        try
        {
            ads.Show(placement, result =>
            {
                Time.Release(holder);
                handler(result);
            });
        }
        catch
        {
            // A show that never started must not leave the game standing still.
            Time.Release(holder);
            throw;
        }
    }

    /// <summary>The lost window's retry control.</summary>
    public void ShowRewardedAd()
    {
        var ads = OnlineServices.Ads;
        if (ads == null || !ads.IsReady(RetryPlacement)) return;
        // Set before the video: the shop replays this stage even if the player never finishes it.
        LocalPrefs.SetInt(PrefKeys.Retry, 1);
        ShowHoldingTime(ads, RetryPlacement, this, HandleShowResult);
    }

    /// <summary>The free-gem control during play.</summary>
    public void ShowNormalAd()
    {
        var ads = OnlineServices.Ads;
        if (ads == null || !ads.IsReady(FreeGemPlacement)) return;
        ShowHoldingTime(ads, FreeGemPlacement, this, HandleNormalResult);
    }

    void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                SceneCalls.Retry();
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
        }
    }

    void HandleNormalResult(ShowResult result)
    {
        if (result == ShowResult.Finished) SceneCalls.PlusGemAd(FreeGems);
    }
}
