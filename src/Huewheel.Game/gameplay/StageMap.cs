namespace Huewheel.Game.gameplay;

/// <summary>Draws the stage-to-wheel map outside a scene, the way a StageMixModule's set-up step does.</summary>
public static class StageMap
{
    public static void Draw()
    {
        var arr = new int[100];
        var block = new int[10];
        for (int c = 0; c < 10; c++)
        {
            for (int i = 0; i < 10; i++) block[i] = Stage_Data.test[10 * c + i + 1];
            Stage_Data.ShuffleArray(block);
            for (int i = 0; i < 10; i++) arr[10 * c + i] = block[i];
        }
        Stage_Data.StageRandomData = arr;
    }
}
