using Huewheel.Platform.Engine;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// The level design: colours and ball count of each of the 100 wheels, the stage-to-wheel map drawn
/// by <see cref="StageMixModule"/>, and the three snail gacha tables. Index 0 of the wheel tables is
/// never played.
/// </summary>
public static class StageTables
{
    /// <summary>Element s-1 is the wheel of stage s; all zero until a StageMixModule draws the map.</summary>
    public static int[] StageRandomData { get; set; } = new int[100];

    public static readonly int[] StageDivideColor = ByRanges(101, (1, 15, 2), (16, 40, 3), (41, 75, 4), (76, 90, 5), (91, 100, 6));

    public static readonly int[] StageTotalBallCount = ByRanges(101, (1, 4, 5), (5, 14, 6), (15, 24, 7), (25, 34, 8), (35, 44, 9),
        (45, 54, 10), (55, 64, 11), (65, 74, 12), (75, 84, 13), (85, 94, 14), (95, 100, 15));

    public static readonly int[][] StageColorCode =
    {
        new[] { 0, 0 },
        new[] { 1, 7 }, // 1
        new[] { 1, 3 }, // 2
        new[] { 7, 5 }, // 3
        new[] { 2, 7 }, // 4
        new[] { 7, 9 }, // 5
        new[] { 3, 7 }, // 6
        new[] { 2, 3 }, // 7
        new[] { 2, 9 }, // 8
        new[] { 3, 5 }, // 9
        new[] { 1, 7 }, // 10
        new[] { 3, 7 }, // 11
        new[] { 7, 9 }, // 12
        new[] { 5, 7 }, // 13
        new[] { 1, 2 }, // 14
        new[] { 3, 9 }, // 15
        new[] { 3, 4, 7 }, // 16
        new[] { 2, 7, 9 }, // 17
        new[] { 3, 4, 5 }, // 18
        new[] { 1, 3, 7 }, // 19
        new[] { 2, 4, 7 }, // 20
        new[] { 1, 2, 7 }, // 21
        new[] { 3, 4, 6 }, // 22
        new[] { 1, 4, 6 }, // 23
        new[] { 4, 6, 7 }, // 24
        new[] { 1, 6, 9 }, // 25
        new[] { 3, 6, 7 }, // 26
        new[] { 3, 6, 9 }, // 27
        new[] { 1, 3, 7 }, // 28
        new[] { 2, 6, 7 }, // 29
        new[] { 1, 3, 7 }, // 30
        new[] { 2, 3, 6 }, // 31
        new[] { 1, 6, 7 }, // 32
        new[] { 3, 6, 9 }, // 33
        new[] { 2, 6, 8 }, // 34
        new[] { 3, 5, 8 }, // 35
        new[] { 3, 4, 8 }, // 36
        new[] { 2, 4, 8 }, // 37
        new[] { 3, 6, 8 }, // 38
        new[] { 1, 4, 7 }, // 39
        new[] { 2, 6, 8 }, // 40
        new[] { 2, 3, 6, 8 }, // 41
        new[] { 1, 2, 3, 6 }, // 42
        new[] { 2, 3, 7, 8 }, // 43
        new[] { 2, 3, 6, 8 }, // 44
        new[] { 2, 4, 6, 8 }, // 45
        new[] { 1, 2, 3, 7 }, // 46
        new[] { 1, 3, 4, 7 }, // 47
        new[] { 2, 5, 8, 9 }, // 48
        new[] { 1, 6, 7, 8 }, // 49
        new[] { 2, 3, 6, 8 }, // 50
        new[] { 1, 2, 7, 8 }, // 51
        new[] { 1, 3, 7, 9 }, // 52
        new[] { 1, 2, 6, 9 }, // 53
        new[] { 2, 3, 4, 7 }, // 54
        new[] { 1, 3, 7, 8 }, // 55
        new[] { 2, 6, 7, 8 }, // 56
        new[] { 1, 3, 4, 7 }, // 57
        new[] { 1, 3, 7, 10 }, // 58
        new[] { 3, 8, 6, 10 }, // 59
        new[] { 1, 6, 10, 7 }, // 60
        new[] { 1, 6, 3, 2 }, // 61
        new[] { 3, 7, 10, 6 }, // 62
        new[] { 7, 6, 4, 5 }, // 63
        new[] { 1, 7, 3, 2 }, // 64
        new[] { 9, 7, 10, 6 }, // 65
        new[] { 10, 7, 2, 9 }, // 66
        new[] { 5, 7, 9, 10 }, // 67
        new[] { 3, 4, 9, 10 }, // 68
        new[] { 3, 2, 7, 9 }, // 69
        new[] { 3, 10, 2, 7 }, // 70
        new[] { 6, 8, 4, 10 }, // 71
        new[] { 7, 10, 6, 9 }, // 72
        new[] { 1, 10, 7, 6 }, // 73
        new[] { 6, 3, 5, 9 }, // 74
        new[] { 6, 1, 3, 10 }, // 75
        new[] { 3, 7, 9, 6, 2 }, // 76
        new[] { 7, 1, 3, 2, 10 }, // 77
        new[] { 4, 3, 6, 7, 10 }, // 78
        new[] { 2, 5, 7, 3, 9 }, // 79
        new[] { 3, 7, 1, 9, 4 }, // 80
        new[] { 7, 1, 6, 10, 2 }, // 81
        new[] { 3, 1, 10, 2, 7 }, // 82
        new[] { 9, 7, 8, 2, 10 }, // 83
        new[] { 3, 6, 7, 5, 4 }, // 84
        new[] { 9, 7, 1, 6, 10 }, // 85
        new[] { 3, 8, 1, 7, 2 }, // 86
        new[] { 1, 9, 3, 10, 7 }, // 87
        new[] { 7, 10, 2, 8, 3 }, // 88
        new[] { 9, 2, 3, 4, 7 }, // 89
        new[] { 3, 8, 7, 10, 1 }, // 90
        new[] { 7, 1, 2, 8, 10, 3 }, // 91
        new[] { 3, 1, 6, 7, 2, 10 }, // 92
        new[] { 2, 10, 9, 3, 7, 1 }, // 93
        new[] { 6, 2, 1, 10, 3, 7 }, // 94
        new[] { 3, 9, 5, 1, 7, 10 }, // 95
        new[] { 2, 10, 9, 3, 7, 1 }, // 96
        new[] { 10, 1, 7, 3, 6, 2 }, // 97
        new[] { 7, 9, 4, 6, 2, 10 }, // 98
        new[] { 3, 1, 7, 6, 10, 8 }, // 99
        new[] { 7, 9, 4, 6, 2, 10 }, // 100
    };

    public static readonly int[] NormalGachaP = ByRanges(100, (0, 9, 6), (10, 24, 7), (25, 44, 8), (45, 59, 9), (60, 61, 13), (62, 62, 10),
        (63, 63, 12), (64, 64, 13), (65, 74, 9), (75, 75, 11), (76, 76, 15), (77, 78, 14), (79, 79, 15), (80, 80, 12), (81, 81, 10),
        (82, 82, 12), (83, 92, 10), (93, 94, 11), (95, 97, 10), (98, 99, 11));

    public static readonly int[] PremiumGachaP = ByRanges(100, (0, 1, 6), (2, 3, 7), (4, 6, 8), (7, 9, 9), (10, 14, 10), (15, 29, 11),
        (30, 54, 12), (55, 74, 13), (75, 89, 14), (90, 99, 15));

    public static readonly int[] LegendGachaP = ByRanges(100, (0, 1, 11), (2, 4, 12), (5, 9, 13), (10, 14, 14), (15, 24, 15), (25, 49, 16),
        (50, 69, 17), (70, 84, 18), (85, 94, 19), (95, 99, 20));

    /// <summary>The slow-down (percent) a snail order at a price off the snail table gets; it is charged, so the wheel honours it.</summary>
    public const int OffTableGacha = 1;

    /// <summary>True for a slow-down (percent) the snail gacha can store: a draw from one of its three tables, or the off-table one.</summary>
    public static bool IsGachaResult(int percent)
        => percent == OffTableGacha
           || Array.IndexOf(NormalGachaP, percent) >= 0 || Array.IndexOf(PremiumGachaP, percent) >= 0 || Array.IndexOf(LegendGachaP, percent) >= 0;

    /// <summary>The base wheel order the map is drawn from; 32 is replaced by 21, as in the shipped tables.</summary>
    public static readonly int[] BaseWheelOrder = BaseOrder();

    static int[] BaseOrder()
    {
        var t = new int[101];
        for (int k = 0; k <= 100; k++) t[k] = k;
        t[32] = 21;
        return t;
    }

    static int[] ByRanges(int length, params (int From, int To, int Value)[] ranges)
    {
        var a = new int[length];
        foreach (var (from, to, value) in ranges)
            for (int i = from; i <= to; i++) a[i] = value;
        return a;
    }

    /// <summary>Back to the undrawn map of a freshly started program; the tables never change.</summary>
    internal static void ResetProcessState() => StageRandomData = new int[100];

    /// <summary>The wheel of a stage from the drawn map; 0 when the stage is out of range or the map is not drawn.</summary>
    public static int WheelOfStage(int stage)
        => stage >= 1 && stage <= StageRandomData.Length ? StageRandomData[stage - 1] : 0;

    /// <summary>n random transpositions (a may equal b): the game's own shuffle.</summary>
    public static void ShuffleArray<T>(T[] array)
    {
        int n = array.Length;
        for (int i = 0; i < n; i++)
        {
            int a = Rand.Range(0, n);
            int b = Rand.Range(0, n);
            (array[a], array[b]) = (array[b], array[a]);
        }
    }
}
