using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>
/// Decimal texts (invariant culture, as the record stores numbers) of the values a stage can reach,
/// made with the stage so a gem collected in play takes a ready text. Any other value is formatted
/// when asked.
/// </summary>
public static class NumberTexts
{
    sealed class State
    {
        internal readonly Dictionary<int, string> ready = new(64);
    }

    static Dictionary<int, string> Ready => Session.Current.Get<State>().ready;

    /// <summary>Forgets the last stage's texts (the table stays small).</summary>
    public static void Clear() => Ready.Clear();

    /// <summary>Makes the texts of <paramref name="count"/> values from <paramref name="from"/> in steps of <paramref name="step"/>.</summary>
    public static void Prepare(long from, int step, int count)
    {
        var ready = Ready;
        for (int k = 0; k < count; k++)
        {
            long v = from + (long)k * step;
            if (v < int.MinValue || v > int.MaxValue) break;
            int n = (int)v;
            ready.TryAdd(n, n.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static string Of(int value) => Ready.TryGetValue(value, out var text) ? text : value.ToString(CultureInfo.InvariantCulture);
}
