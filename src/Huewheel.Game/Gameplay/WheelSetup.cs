using System.Globalization;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Gameplay;

/// <summary>Places the wheel of a stage under its holder and sets it turning at the run's snail speed.</summary>
internal static class WheelSetup
{
    /// <summary>The turning speed factor for a snail slow-down g (percent), with or without the extra snail.</summary>
    public static float SpeedFactorFor(int gachaSnail, bool snailExtra)
        => snailExtra ? (100 - (gachaSnail + 5)) * 0.01f : (100 - gachaSnail) * 0.01f;

    /// <summary>The wheel of the stage, made and placed at the holder's centre; null when its template is missing.</summary>
    public static GameObject? Place(int stage, GameObject? holder)
    {
        if (StageTables.WheelOfStage(stage) == 0)
        {
            // The map is drawn by the scenes before play; a play scene reached without one draws it here rather than look up wheel 0.
            Log.Warning("Game_Manager: the stage map was not drawn; drawing it now");
            StageMap.Draw();
        }
        int w = StageTables.WheelOfStage(stage);
        Log.Info(stage.ToString(CultureInfo.InvariantCulture));
        Log.Info(w.ToString(CultureInfo.InvariantCulture));
        var template = Assets.Load("Stage" + w.ToString(CultureInfo.InvariantCulture));
        if (template == null) return null;
        var obj = GameObject.Instantiate(template);
        obj.Transform.Position = System.Numerics.Vector3.Zero;
        if (holder != null) obj.Transform.SetParent(holder.Transform, true);
        return obj;
    }

    /// <summary>The run's speed factor: its snail slow-down and the extra snail of the shop.</summary>
    public static float RunSpeedFactor() => SpeedFactorFor(StoredGachaSnail(), RunItems.ItemSnailExtra);

    /// <summary>Plays the wheel's "start", then its "rotation" on a loop at the speed factor.</summary>
    public static void StartTurning(GameObject wheel, float speedFactor)
    {
        var skel = wheel.GetComponent<SkeletonAnimation>();
        if (skel == null) return;
        skel.AnimationState.SetAnimation(0, "start", false);
        var rotation = skel.AnimationState.AddAnimation(0, "rotation", true, 0f);
        if (rotation != null) rotation.TimeScale = speedFactor;
    }

    /// <summary>The run's snail slow-down; a stored value the gacha cannot give (a damaged or edited file) counts as none.</summary>
    static int StoredGachaSnail()
    {
        int g = LocalPrefs.GetInt(PrefKeys.GachaSnail);
        if (g == 0 || StageTables.IsGachaResult(g)) return g;
        Log.Warning("Game_Manager: stored GachaSnail " + g + " is not a slow-down the snail gacha gives; playing without one");
        return 0;
    }
}
