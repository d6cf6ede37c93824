using System.Collections.Immutable;
using System.Collections.ObjectModel;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// The level design: colours and ball count of each of the 100 wheels, the stage-to-wheel map drawn
/// by <see cref="StageMixModule"/>, and the three snail gacha tables. Index 0 of the wheel tables is
/// never played.
/// </summary>
public static class StageTables
{
    sealed class State
    {
        internal int[] map;
        internal ReadOnlyCollection<int> mapView;

        public State()
        {
            map = new int[100];
            mapView = Array.AsReadOnly(map);
        }
    }

    static State S => Session.Current.Get<State>();

    /// <summary>Element s-1 is the wheel of stage s; all zero until a StageMixModule draws the map.</summary>
    public static IReadOnlyList<int> StageRandomData => S.mapView;

    /// <summary>The map itself, for the module that draws it and for tests that pin a stage's wheel.</summary>
    internal static int[] Map
    {
        get => S.map;
        set
        {
            var s = S;
            s.map = value;
            s.mapView = Array.AsReadOnly(value);
        }
    }

    public static readonly ImmutableArray<int> StageDivideColor = ByRanges(101, (1, 15, 2), (16, 40, 3), (41, 75, 4), (76, 90, 5), (91, 100, 6));

    public static readonly ImmutableArray<int> StageTotalBallCount = ByRanges(101, (1, 4, 5), (5, 14, 6), (15, 24, 7), (25, 34, 8), (35, 44, 9),
        (45, 54, 10), (55, 64, 11), (65, 74, 12), (75, 84, 13), (85, 94, 14), (95, 100, 15));

    public static readonly ImmutableArray<ImmutableArray<int>> StageColorCode =
    [
        [0, 0],
        [1, 7], // 1
        [1, 3], // 2
        [7, 5], // 3
        [2, 7], // 4
        [7, 9], // 5
        [3, 7], // 6
        [2, 3], // 7
        [2, 9], // 8
        [3, 5], // 9
        [1, 7], // 10
        [3, 7], // 11
        [7, 9], // 12
        [5, 7], // 13
        [1, 2], // 14
        [3, 9], // 15
        [3, 4, 7], // 16
        [2, 7, 9], // 17
        [3, 4, 5], // 18
        [1, 3, 7], // 19
        [2, 4, 7], // 20
        [1, 2, 7], // 21
        [3, 4, 6], // 22
        [1, 4, 6], // 23
        [4, 6, 7], // 24
        [1, 6, 9], // 25
        [3, 6, 7], // 26
        [3, 6, 9], // 27
        [1, 3, 7], // 28
        [2, 6, 7], // 29
        [1, 3, 7], // 30
        [2, 3, 6], // 31
        [1, 6, 7], // 32
        [3, 6, 9], // 33
        [2, 6, 8], // 34
        [3, 5, 8], // 35
        [3, 4, 8], // 36
        [2, 4, 8], // 37
        [3, 6, 8], // 38
        [1, 4, 7], // 39
        [2, 6, 8], // 40
        [2, 3, 6, 8], // 41
        [1, 2, 3, 6], // 42
        [2, 3, 7, 8], // 43
        [2, 3, 6, 8], // 44
        [2, 4, 6, 8], // 45
        [1, 2, 3, 7], // 46
        [1, 3, 4, 7], // 47
        [2, 5, 8, 9], // 48
        [1, 6, 7, 8], // 49
        [2, 3, 6, 8], // 50
        [1, 2, 7, 8], // 51
        [1, 3, 7, 9], // 52
        [1, 2, 6, 9], // 53
        [2, 3, 4, 7], // 54
        [1, 3, 7, 8], // 55
        [2, 6, 7, 8], // 56
        [1, 3, 4, 7], // 57
        [1, 3, 7, 10], // 58
        [3, 8, 6, 10], // 59
        [1, 6, 10, 7], // 60
        [1, 6, 3, 2], // 61
        [3, 7, 10, 6], // 62
        [7, 6, 4, 5], // 63
        [1, 7, 3, 2], // 64
        [9, 7, 10, 6], // 65
        [10, 7, 2, 9], // 66
        [5, 7, 9, 10], // 67
        [3, 4, 9, 10], // 68
        [3, 2, 7, 9], // 69
        [3, 10, 2, 7], // 70
        [6, 8, 4, 10], // 71
        [7, 10, 6, 9], // 72
        [1, 10, 7, 6], // 73
        [6, 3, 5, 9], // 74
        [6, 1, 3, 10], // 75
        [3, 7, 9, 6, 2], // 76
        [7, 1, 3, 2, 10], // 77
        [4, 3, 6, 7, 10], // 78
        [2, 5, 7, 3, 9], // 79
        [3, 7, 1, 9, 4], // 80
        [7, 1, 6, 10, 2], // 81
        [3, 1, 10, 2, 7], // 82
        [9, 7, 8, 2, 10], // 83
        [3, 6, 7, 5, 4], // 84
        [9, 7, 1, 6, 10], // 85
        [3, 8, 1, 7, 2], // 86
        [1, 9, 3, 10, 7], // 87
        [7, 10, 2, 8, 3], // 88
        [9, 2, 3, 4, 7], // 89
        [3, 8, 7, 10, 1], // 90
        [7, 1, 2, 8, 10, 3], // 91
        [3, 1, 6, 7, 2, 10], // 92
        [2, 10, 9, 3, 7, 1], // 93
        [6, 2, 1, 10, 3, 7], // 94
        [3, 9, 5, 1, 7, 10], // 95
        [2, 10, 9, 3, 7, 1], // 96
        [10, 1, 7, 3, 6, 2], // 97
        [7, 9, 4, 6, 2, 10], // 98
        [3, 1, 7, 6, 10, 8], // 99
        [7, 9, 4, 6, 2, 10], // 100
    ];

    public static readonly ImmutableArray<int> NormalGachaP = ByRanges(100, (0, 9, 6), (10, 24, 7), (25, 44, 8), (45, 59, 9), (60, 61, 13), (62, 62, 10),
        (63, 63, 12), (64, 64, 13), (65, 74, 9), (75, 75, 11), (76, 76, 15), (77, 78, 14), (79, 79, 15), (80, 80, 12), (81, 81, 10),
        (82, 82, 12), (83, 92, 10), (93, 94, 11), (95, 97, 10), (98, 99, 11));

    public static readonly ImmutableArray<int> PremiumGachaP = ByRanges(100, (0, 1, 6), (2, 3, 7), (4, 6, 8), (7, 9, 9), (10, 14, 10), (15, 29, 11),
        (30, 54, 12), (55, 74, 13), (75, 89, 14), (90, 99, 15));

    public static readonly ImmutableArray<int> LegendGachaP = ByRanges(100, (0, 1, 11), (2, 4, 12), (5, 9, 13), (10, 14, 14), (15, 24, 15), (25, 49, 16),
        (50, 69, 17), (70, 84, 18), (85, 94, 19), (95, 99, 20));

    /// <summary>The slow-down (percent) a snail order at a price off the snail table gets; it is charged, so the wheel honours it.</summary>
    public const int OffTableGacha = 1;

    /// <summary>True for a slow-down (percent) the snail gacha can store: a draw from one of its three tables, or the off-table one.</summary>
    public static bool IsGachaResult(int percent)
        => percent == OffTableGacha
           || NormalGachaP.Contains(percent) || PremiumGachaP.Contains(percent) || LegendGachaP.Contains(percent);

    /// <summary>The base wheel order the map is drawn from; 32 is replaced by 21, as in the shipped tables.</summary>
    public static readonly ImmutableArray<int> BaseWheelOrder = [.. BaseOrder()];

    static int[] BaseOrder()
    {
        var t = new int[101];
        for (int k = 0; k <= 100; k++) t[k] = k;
        t[32] = 21;
        return t;
    }

    static ImmutableArray<int> ByRanges(int length, params (int From, int To, int Value)[] ranges)
    {
        var a = new int[length];
        foreach (var (from, to, value) in ranges)
            for (int i = from; i <= to; i++) a[i] = value;
        return [.. a];
    }

    /// <summary>The wheel of a stage from the drawn map; 0 when the stage is out of range or the map is not drawn.</summary>
    public static int WheelOfStage(int stage)
    {
        var map = S.map;
        return stage >= 1 && stage <= map.Length ? map[stage - 1] : 0;
    }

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
