namespace Huewheel.Game.Gameplay;

/// <summary>Draws the stage-to-wheel map outside a scene, block by block with the StageMixModule's own step.</summary>
public static class StageMap
{
    public static void Draw()
    {
        var map = new int[100];
        var block = new int[10];
        for (int c = 0; c < 10; c++) StageMixModule.DrawBlock(c, block, map);
        StageTables.Map = map;
    }
}
