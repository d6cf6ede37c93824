using System.Globalization;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Gameplay;

/// <summary>Shows the stage number as the stage begins.</summary>
public sealed class StageAnimation : Behaviour
{
    public SkeletonAnimation? StageAnim { get; set; }

    public override void Start()
    {
        int n = LocalPrefs.GetInt(PrefKeys.StageNum);
        if (n == 0) n = 1;
        if (StageAnim == null) return;
        StageAnim.Skeleton.SetSkin("number" + n.ToString(CultureInfo.InvariantCulture));
        StageAnim.AnimationState.SetAnimation(0, "number", false);
    }
}

/// <summary>Kept on the wheel holder for its settings; the turning itself is the wheel's "rotation" animation.</summary>
public sealed class WheelSpin : Behaviour
{
    public SkeletonAnimation? SkeletonAnim { get; set; }
    public float RotSpeed { get; set; }

    public override void Start() { }
}

/// <summary>Kept on wheel assets for their counts; the stage tables are the truth the game plays by.</summary>
public sealed class WheelInfo : Behaviour
{
    public int StageColorCodeCount { get; set; }
    public int StageBallCount { get; set; }
    public int StageColorObjectCount { get; set; }

    public override void Start() { }
}
