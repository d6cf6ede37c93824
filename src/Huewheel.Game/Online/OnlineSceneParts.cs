using System.Numerics;
using Huewheel.Game.Ads;
using Huewheel.Game.Art;
using Huewheel.Game.Scenes;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.Online;

/// <summary>The online and video objects that the lobby and play scenes place.</summary>
public static class OnlineSceneParts
{
    /// <summary>
    /// The play scene's video component "VideoAds_InGame" under the world root (the lost window's retry
    /// control binds to its ShowRewardedAd) and the free-gem video button of the HUD.
    /// </summary>
    public static void AddToPlay(PlaySceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var ads = new GameObject("VideoAds_InGame", ctx.WorldRoot).AddComponent<RewardedVideos>();
        // The free-gem video during play: a round video button across from the pause button.
        var hud = ctx.HudLayer ?? ctx.Canvas;
        var btn = UiKit.IconButton("FreeGemVideoBtn", hud, new Vector2(-450, 730), GlyphKind.Video, ads, nameof(RewardedVideos.ShowNormalAd));
        UiKit.Label("FreeGemVideoLabel", btn.Transform, new Vector2(0, -92), new Vector2(200, 50), "+" + RewardedVideos.FreeGems, 36, Palette.Gem);
    }

    /// <summary>
    /// The lobby's gem front "LobbyGems", the busy and error overlays "SeverErrorUI"
    /// (last on the canvas, so they cover every window), and the free-gem video "Waiting_AdManager".
    /// </summary>
    public static void AddToLobby(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        OnlineUi.AddGemFront(canvas);
        new GameObject("Waiting_AdManager", canvas).AddComponent<FreeGemVideo>();
        OnlineUi.AddServerOverlays(canvas);
    }
}
