using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>Small helpers for the lobby's skeletal views: every call is on track 0.</summary>
internal static class LobbyViews
{
    public static SkeletonGraphic? ViewOf(GameObject? obj) => obj?.GetComponent<SkeletonGraphic>();

    public static void Set(SkeletonComponent? view, string animation, bool loop = false)
    {
        if (view == null) return;
        view.AnimationState.SetAnimation(0, animation, loop);
    }

    public static void Queue(SkeletonComponent? view, string animation, bool loop = true)
    {
        if (view == null) return;
        view.AnimationState.AddAnimation(0, animation, loop, 0f);
    }

    /// <summary>A skin change; <paramref name="resetSlots"/> puts the slots back to the setup pose of the new skin.</summary>
    public static void Skin(SkeletonComponent? view, string skin, bool resetSlots)
    {
        if (view == null) return;
        view.Skeleton.SetSkin(skin);
        if (resetSlots) view.Skeleton.SetSlotsToSetupPose();
    }

    /// <summary>The window's hold on touches starts as it begins to open.</summary>
    public static void Hold(Component window) => window.GetComponent<WindowShield>()?.Hold();

    /// <summary>The window lets go of touches once its closing has run out.</summary>
    public static void Release(Component window) => window.GetComponent<WindowShield>()?.Release();

    /// <summary>The name of the animation now on track 0 (empty when none).</summary>
    public static string Current(SkeletonComponent? view) => view?.AnimationState.GetCurrent(0)?.Animation.Name ?? "";
}
