using Huewheel.Platform.Engine;

namespace Huewheel.Game.Gameplay;

/// <summary>Draws the stage-to-wheel map block by block when its scene starts and makes it the current map.</summary>
public sealed class StageMixModule : Behaviour
{
    public int[] StageModuleArray { get; set; } = new int[100];
    public int[] MStageModule { get; set; } = new int[10];

    public override void Start() => SetModuleStage();

    public void SetModuleStage()
    {
        for (int stageClassNum = 0; stageClassNum < 10; stageClassNum++) GetmStageModule(stageClassNum);
        StageTables.Map = StageModuleArray;
    }

    public void GetmStageModule(int stageClassNum) => DrawBlock(stageClassNum, MStageModule, StageModuleArray);

    /// <summary>One block of ten stages: its ten wheels of the base order, shuffled, into <paramref name="map"/>.</summary>
    internal static void DrawBlock(int stageClassNum, int[] block, int[] map)
    {
        for (int i = 0; i < 10; i++) block[i] = StageTables.BaseWheelOrder[10 * stageClassNum + i + 1];
        ShuffleArray(block);
        for (int i = 0; i < 10; i++) map[10 * stageClassNum + i] = block[i];
    }

    public static void ShuffleArray<T>(T[] array) => StageTables.ShuffleArray(array);
}
