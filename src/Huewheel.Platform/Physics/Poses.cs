using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Physics;

/// <summary>Poses in the plane (a position and a turn in degrees) as the physics reads and compares them.</summary>
internal static class Poses
{
    const float Epsilon = 1e-5f;

    public static void Read(Transform t, out Vector2 pos, out float rot)
    {
        var p = t.Position;
        pos = new Vector2(p.X, p.Y);
        rot = t.Rotation;
    }

    public static Matrix3x2 Frame(Vector2 pos, float rotDeg) => Matrix3x2.CreateRotation(rotDeg * Rigidbody2D.Rad) * Matrix3x2.CreateTranslation(pos);

    public static bool Near(in Matrix3x2 a, in Matrix3x2 b)
        => MathF.Abs(a.M11 - b.M11) <= Epsilon && MathF.Abs(a.M12 - b.M12) <= Epsilon
        && MathF.Abs(a.M21 - b.M21) <= Epsilon && MathF.Abs(a.M22 - b.M22) <= Epsilon
        && MathF.Abs(a.M31 - b.M31) <= Epsilon && MathF.Abs(a.M32 - b.M32) <= Epsilon;

    public static bool Same(Vector2 p, float r, Vector2 q, float s)
        => MathF.Abs(p.X - q.X) <= Epsilon && MathF.Abs(p.Y - q.Y) <= Epsilon && MathF.Abs(WrapDegrees(r - s)) <= 1e-3f;

    public static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        return d;
    }

    // The square of a world matrix's scale when it only turns, moves and scales evenly (no mirror, no
    // skew): then a collider's place on its body depends on nothing else of the body's. NaN otherwise.
    public static float ScaleOf(in Matrix3x2 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12, b = m.M21 * m.M21 + m.M22 * m.M22;
        float det = m.M11 * m.M22 - m.M12 * m.M21, dot = m.M11 * m.M21 + m.M12 * m.M22;
        if (!(det > 0) || MathF.Abs(a - b) > 1e-6f * a || MathF.Abs(dot) > 1e-6f * a || !float.IsFinite(det)) return float.NaN;
        return det;
    }

    public static bool SameScale(in Matrix3x2 m, float scale) => MathF.Abs(ScaleOf(m) - scale) <= 1e-6f * scale;
}
