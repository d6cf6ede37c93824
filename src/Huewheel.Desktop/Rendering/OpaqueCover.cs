using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Finds a shape that paints the whole picture opaquely (a video's backdrop, a full-screen panel):
/// what is drawn before it cannot show, and on a software rasteriser every layer costs its pixels
/// whether seen or not. No raylib here, so the rule is testable on its own.
/// </summary>
public static class OpaqueCover
{
    /// <summary>The index of the last item in <paramref name="list"/> that covers the view opaquely, or -1.</summary>
    public static int Last(RenderList list, in Matrix3x2 space, in Letterbox view)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var item = ref list[i];
            if (Covers(item.Shape, item.Tint, item.Transform * space, view)) return i;
        }
        return -1;
    }

    /// <summary>A filled, opaque, unturned rectangle whose square part holds every pixel of the view.</summary>
    public static bool Covers(Shape s, Color tint, in Matrix3x2 m, in Letterbox view)
    {
        if (s.Kind != ShapeKind.RoundedRect || s.Thickness > 0f) return false;
        var c = s.Color * tint;
        if (c.A < 1f) return false;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f) return false;
        // Rounded corners leave their corners uncovered: only the part inside the radius counts.
        float r = MathF.Max(0f, s.CornerRadius);
        var half = s.Size * 0.5f - new Vector2(r);
        if (!(half.X > 0f && half.Y > 0f)) return false;
        var a = Vector2.Transform(s.Center - half, m);
        var b = Vector2.Transform(s.Center + half, m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return x0 <= view.X && y0 <= view.Y && x1 >= view.X + view.Width && y1 >= view.Y + view.Height;
    }
}
