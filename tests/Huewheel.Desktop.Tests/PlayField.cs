namespace Huewheel.Desktop.Tests;

/// <summary>Where things of the play field lie in the default 540 x 960 window.</summary>
public static class PlayField
{
    /// <summary>The rack places, in world units: rows above and below the wheel.</summary>
    public static readonly (float X, float Y)[] Rack = MakeRack();

    static (float, float)[] MakeRack()
    {
        var l = new List<(float, float)>();
        foreach (float y in new[] { 2.8f, -2.8f })
            foreach (float x in new[] { -1.4f, -0.7f, 0f, 0.7f, 1.4f }) l.Add((x, y));
        foreach (float y in new[] { 3.6f, -3.6f })
            foreach (float x in new[] { -1.05f, -0.35f, 0.35f, 1.05f }) l.Add((x, y));
        return l.ToArray();
    }

    /// <summary>World point (x, y) of the 10-unit-high field as a window pixel.</summary>
    public static (int X, int Y) Px(float x, float y) => ((int)MathF.Round(270 + 96 * x), (int)MathF.Round(480 - 96 * y));
}
