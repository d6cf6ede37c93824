using System.Globalization;
using System.Numerics;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>
/// A snail's odds as a small bar chart: one bar per slow-down value, its height the exact chance the
/// gacha table gives it, the most likely value picked out and labelled with its chance, the range's
/// ends written under the first and last bar. It fades with the label it belongs to.
/// </summary>
public sealed class OddsChart : Graphic
{
    /// <summary>Slow-down value and its chance in percent of the table's entries, in rising value.</summary>
    public IReadOnlyList<(int Value, double Percent)> Odds { get; private set; } = Array.Empty<(int, double)>();

    /// <summary>The label whose alpha the chart follows (it fades in and out with the panel).</summary>
    public Text? FadesWith { get; set; }
    public Color BarColor { get; set; } = new(0.62f, 0.68f, 0.9f);
    public Color LikelyColor { get; set; } = new(1f, 0.8f, 0.25f);

    Shape[] shapes = Array.Empty<Shape>();

    public OddsChart() => RaycastTarget = false;

    public static IReadOnlyList<(int Value, double Percent)> OddsOf(IReadOnlyList<int> table)
    {
        var counts = new SortedDictionary<int, int>();
        foreach (int v in table) counts[v] = counts.TryGetValue(v, out int n) ? n + 1 : 1;
        return counts.Select(kv => (kv.Key, kv.Value * 100.0 / table.Count)).ToArray();
    }

    /// <summary>Builds the bars for a gacha table inside the element's rectangle.</summary>
    public void SetTable(IReadOnlyList<int> table)
    {
        Odds = OddsOf(table);
        var size = GetComponent<UIRect>()?.Size ?? new Vector2(300, 160);
        const float labels = 34f, top = 34f;
        float barsHeight = size.Y - labels - top;
        double most = Odds.Max(o => o.Percent);
        int n = Odds.Count;
        float slot = size.X / n, bar = slot * 0.72f;
        float baseY = -size.Y * 0.5f + labels;
        var list = new List<Shape>
        {
            Shape.Rect(new Vector2(0, baseY - 2), new Vector2(size.X, 3), 1.5f, new Color(1f, 1f, 1f, 0.35f)),
        };
        for (int i = 0; i < n; i++)
        {
            var (value, pct) = Odds[i];
            float x = -size.X * 0.5f + slot * (i + 0.5f);
            float h = MathF.Max(4f, (float)(pct / most) * barsHeight);
            bool likely = pct == most;
            list.Add(Shape.Rect(new Vector2(x, baseY + h * 0.5f), new Vector2(bar, h), MathF.Min(6f, bar * 0.3f), likely ? LikelyColor : BarColor));
            if (likely)
                list.Add(Shape.Label(new Vector2(x, baseY + h + top * 0.5f), Pct(pct), 28f, LikelyColor));
            if (i == 0 || i == n - 1 || likely)
                list.Add(Shape.Label(new Vector2(x, baseY - labels * 0.5f - 2f), value.ToString(CultureInfo.InvariantCulture), 28f, likely ? LikelyColor : Color.White));
        }
        shapes = list.ToArray();
    }

    static string Pct(double p) => Math.Round(p, 1).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    public override void Collect(RenderList into)
    {
        var tint = Tint();
        if (FadesWith != null) tint = tint with { A = tint.A * FadesWith.Color.A };
        if (tint.A <= 0f) return;
        var m = DrawMatrix();
        int order = CanvasOrder();
        foreach (var s in shapes) into.Add(s, m, tint, order);
    }
}
