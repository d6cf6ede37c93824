using System.Numerics;
using Huewheel.Platform.UI;

namespace Huewheel.Desktop.Rendering;

/// <summary>Matrices from the game's two drawing spaces to window pixels (y down) inside the letterbox.</summary>
public static class PictureSpace
{
    /// <summary>World units through an orthographic camera showing <paramref name="worldHeight"/> units.</summary>
    public static Matrix3x2 WorldToWindow(in Letterbox lb, Vector2 cameraPosition, float worldHeight, Vector2 shake)
    {
        float ppu = lb.Height / MathF.Max(worldHeight, 1e-6f);
        return Matrix3x2.CreateTranslation(-cameraPosition)
            * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(lb.X + lb.Width * 0.5f + shake.X, lb.Y + lb.Height * 0.5f + shake.Y);
    }

    /// <summary>Canvas pixels (1080 x 1920 reference, centre origin, y up) fitted into the picture.</summary>
    public static Matrix3x2 CanvasToWindow(in Letterbox lb, Vector2 shake)
    {
        float s = MathF.Min(lb.Width / CanvasSpace.ReferenceWidth, lb.Height / CanvasSpace.ReferenceHeight);
        return Matrix3x2.CreateScale(s, -s)
            * Matrix3x2.CreateTranslation(lb.X + lb.Width * 0.5f + shake.X, lb.Y + lb.Height * 0.5f + shake.Y);
    }
}
