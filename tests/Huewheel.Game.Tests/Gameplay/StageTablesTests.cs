/*
 * Checks the fixed tables behind the stages and the random map that assigns a wheel to each of the
 * hundred stages. The map is drawn in ten blocks of ten, each shuffled within itself from
 * BaseWheelOrder, so difficulty grows from block to block while the order inside one varies. Draws
 * come from the shared Rand, so tests seed it immediately before a draw to make the result
 * repeatable. Wheel tables are indexed from 1, with entry 0 as filler, while StageRandomData is
 * indexed from 0.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class StageTablesTests
{
    static int[] DrawMap(int seed)
    {
        Rand.Seed(seed);
        StageMap.Draw();
        // ToArray takes a copy, so a later draw cannot change the map a test is still looking at.
        return StageTables.StageRandomData.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void EachBlockOfTenHoldsItsOwnWheelsOnce(int seed)
    {
        var map = DrawMap(seed);
        for (int c = 0; c < 10; c++)
        {
            var block = map.Skip(10 * c).Take(10).OrderBy(x => x).ToArray();
            // Both sides are sorted, so only membership counts, not the order. For c = 3 the
            // indexes are 31 to 40, and as index 32 holds 21, the expected block is 21, 31, 33 to
            // 40.
            var expected = Enumerable.Range(10 * c + 1, 10).Select(k => StageTables.BaseWheelOrder[k]).OrderBy(x => x).ToArray();
            Assert.Equal(expected, block);
        }
        Assert.DoesNotContain(32, map);
        // Wheel 21 comes once from its own block, stages 21 to 30, and once in place of 32 in the
        // next.
        Assert.Equal(2, map.Count(w => w == 21));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(77)]
    public void StageMixModuleDrawsTheMapInItsSetUpWithTheGamesSwapShuffle(int seed)
    {
        using var game = new HeadlessGameFixture();
        var module = new GameObject("StageMix").AddComponent<StageMixModule>();
        game.RunFrames(1);
        // The static map is the module's own array and not a copy, so drawing again through the
        // module changes what the game reads.
        Assert.Same(module.StageModuleArray, StageTables.Map);
        Assert.All(Enumerable.Range(0, 100), s => Assert.Contains(StageTables.StageRandomData[s], StageTables.BaseWheelOrder.Skip(10 * (s / 10) + 1).Take(10)));

        // Each block takes the engine's draws exactly as the game's shuffle does: ten swaps of two
        // positions drawn independently (another shuffle, Fisher-Yates say, draws a different map).
        Rand.Seed(seed);
        module.SetModuleStage();
        // Seeding again with the same value replays the same draws for the expected map. Any extra
        // or missing draw on either side would shift all the blocks after it.
        Rand.Seed(seed);
        var expected = new int[100];
        for (int c = 0; c < 10; c++)
        {
            var block = Enumerable.Range(10 * c + 1, 10).Select(k => StageTables.BaseWheelOrder[k]).ToArray();
            for (int i = 0; i < 10; i++)
            {
                // The order matters: a is drawn before b, twenty draws per block. The upper bound
                // is exclusive, so positions run from 0 to 9, and a may equal b, which leaves the
                // block as it was.
                int a = Rand.Range(0, 10), b = Rand.Range(0, 10);
                (block[a], block[b]) = (block[b], block[a]);
            }
            block.CopyTo(expected, 10 * c);
        }
        Assert.Equal(expected, StageTables.StageRandomData);
        // The fallback draw outside a scene is the same module step.
        Rand.Seed(seed);
        StageMap.Draw();
        Assert.Equal(expected, StageTables.StageRandomData);
    }

    [Fact]
    public void EveryWheelListsAsManyDistinctColoursAsItsColourCount()
    {
        for (int w = 1; w <= 100; w++)
        {
            var codes = StageTables.StageColorCode[w];
            Assert.Equal(StageTables.StageDivideColor[w], codes.Length);
            Assert.Equal(codes.Length, codes.Distinct().Count());
            Assert.All(codes, c => Assert.InRange(c, 1, 10));
        }
        // Entry 0 is outside the rule checked above: it lists two zero codes against a colour
        // count of 0.
        Assert.Equal(new[] { 0, 0 }, StageTables.StageColorCode[0]);
        Assert.Equal(0, StageTables.StageDivideColor[0]);
        Assert.Equal(0, StageTables.StageTotalBallCount[0]);
    }

    /// <summary>
    /// Most rows sit where a value steps up, such as wheels 15 and 16 (2 to 3 colours) or 90 and 91
    /// (5 to 6), so a table shifted by one entry fails. The codes are compared in order.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 5, "1,7")]
    [InlineData(4, 2, 5, "2,7")]
    [InlineData(5, 2, 6, "7,9")]
    [InlineData(15, 2, 7, "3,9")]
    [InlineData(16, 3, 7, "3,4,7")]
    [InlineData(40, 3, 9, "2,6,8")]
    [InlineData(41, 4, 9, "2,3,6,8")]
    [InlineData(59, 4, 11, "3,8,6,10")]
    [InlineData(75, 4, 13, "6,1,3,10")]
    [InlineData(76, 5, 13, "3,7,9,6,2")]
    [InlineData(90, 5, 14, "3,8,7,10,1")]
    [InlineData(91, 6, 14, "7,1,2,8,10,3")]
    [InlineData(95, 6, 15, "3,9,5,1,7,10")]
    [InlineData(100, 6, 15, "7,9,4,6,2,10")]
    public void TablesHoldTheLevelDesign(int wheel, int colours, int balls, string codes)
    {
        Assert.Equal(colours, StageTables.StageDivideColor[wheel]);
        Assert.Equal(balls, StageTables.StageTotalBallCount[wheel]);
        Assert.Equal(codes, string.Join(",", StageTables.StageColorCode[wheel]));
    }

    [Fact]
    public void ShuffleKeepsTheValuesAndLeavesASingleElementAlone()
    {
        Rand.Seed(5);
        var one = new[] { 42 };
        StageTables.ShuffleArray(one);
        Assert.Equal(new[] { 42 }, one);
        // Fifty values from 0 to 6 contain many duplicates, so the sorted comparison also catches
        // a value that was lost or doubled. The fixed seed keeps the check for a changed order
        // repeatable.
        var many = Enumerable.Range(0, 50).Select(i => i % 7).ToArray();
        var copy = (int[])many.Clone();
        BallRack.ShuffleArray(many);
        Assert.Equal(copy.OrderBy(x => x), many.OrderBy(x => x));
        Assert.NotEqual(copy, many);
        // An empty array must pass through without throwing.
        StageTables.ShuffleArray(Array.Empty<string>());
    }

    /// <summary>
    /// Each pair is value:count. A table has 100 entries, so a count is also the percentage for a
    /// uniform pick: "6:10" means ten entries of 6, a 10% chance.
    /// </summary>
    [Theory]
    [InlineData("Normal", "6:10 7:15 8:20 9:25 10:15 11:5 12:3 13:3 14:2 15:2")]
    [InlineData("Premium", "6:2 7:2 8:3 9:3 10:5 11:15 12:25 13:20 14:15 15:10")]
    [InlineData("Legend", "11:2 12:3 13:5 14:5 15:10 16:25 17:20 18:15 19:10 20:5")]
    public void GachaTablesGiveTheirOdds(string table, string odds)
    {
        var t = table switch { "Normal" => StageTables.NormalGachaP, "Premium" => StageTables.PremiumGachaP, _ => StageTables.LegendGachaP };
        Assert.Equal(100, t.Length);
        var got = string.Join(" ", t.GroupBy(x => x).OrderBy(g => g.Key).Select(g => g.Key + ":" + g.Count()));
        Assert.Equal(odds, got);
    }

    [Fact]
    public void BaseOrderIsIdentityExceptThirtyTwo()
    {
        // This one exception is why a drawn map holds wheel 21 twice and wheel 32 not at all.
        for (int k = 0; k <= 100; k++) Assert.Equal(k == 32 ? 21 : k, StageTables.BaseWheelOrder[k]);
    }
}
