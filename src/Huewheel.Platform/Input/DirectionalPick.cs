using System.Numerics;

namespace Huewheel.Platform.Input;

/// <summary>Key and pad navigation: the item nearest in a direction, one straight that way beating a closer one off to the side.</summary>
public static class DirectionalPick
{
    /// <param name="minAlong">how far along the direction an item must lie to count as that way</param>
    public static T? Nearest<T>(IEnumerable<T> items, T from, Vector2 dir, Func<T, Vector2> position, float minAlong) where T : class
    {
        var at = position(from);
        T? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in items)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = position(b) - at;
            float along = Vector2.Dot(d, dir);
            if (along <= minAlong) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
