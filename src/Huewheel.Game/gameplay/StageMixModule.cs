using Huewheel.Platform.Engine;

namespace Huewheel.Game.gameplay;

/// <summary>Draws the stage-to-wheel map block by block when its scene starts and makes it the current map.</summary>
public sealed class StageMixModule : Behaviour
{
    public int[] StageModuleArr = new int[100];
    public int[] mStagemodule = new int[10];

    public override void Start() => SetmoduleStage();

    public void SetmoduleStage()
    {
        for (int StageClassnum = 0; StageClassnum < 10; StageClassnum++) GetmStagemodule(StageClassnum);
        Stage_Data.StageRandomData = StageModuleArr;
    }

    public void GetmStagemodule(int StageClassnum) => DrawBlock(StageClassnum, mStagemodule, StageModuleArr);

    /// <summary>One block of ten stages: its ten wheels of the base order, shuffled, into <paramref name="map"/>.</summary>
    internal static void DrawBlock(int StageClassnum, int[] block, int[] map)
    {
        for (int i = 0; i < 10; i++) block[i] = Stage_Data.test[10 * StageClassnum + i + 1];
        ShuffleArray(block);
        for (int i = 0; i < 10; i++) map[10 * StageClassnum + i] = block[i];
    }

    public static void ShuffleArray<T>(T[] array) => Stage_Data.ShuffleArray(array);
}
