using System.Globalization;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.gameplay;

/// <summary>Shows the stage number as the stage begins.</summary>
public sealed class StageAnimation : Behaviour
{
    public SkeletonAnimation? Stageanim;

    public override void Start()
    {
        int n = LocalPrefs.GetInt(PrefKeys.StageNum);
        if (n == 0) n = 1;
        if (Stageanim == null) return;
        Stageanim.Skeleton.SetSkin("number" + n.ToString(CultureInfo.InvariantCulture));
        Stageanim.AnimationState.SetAnimation(0, "number", false);
    }
}

/// <summary>Kept on the wheel holder for its settings; the turning itself is the wheel's "rotation" animation.</summary>
public sealed class RotObj_Control : Behaviour
{
    public SkeletonAnimation? skeletonAnim;
    public float RotSpeed;

    public override void Start() { }
}

/// <summary>Kept on wheel assets for their counts; the stage tables are the truth the game plays by.</summary>
public sealed class Stage_OBJ_Manager : Behaviour
{
    public int STAGE_ColorCode_Count;
    public int STAGE_Ball_Count;
    public int STAGE_ColorObj_Count;

    public override void Start() { }
}
