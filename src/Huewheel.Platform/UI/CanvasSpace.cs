using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.UI;

/// <summary>
/// The UI canvas: 1080 x 1920 reference pixels, origin at the centre, y up, scaled to fit the game
/// picture and centred in it (letterbox bars on the long side). Screen pixels count from the
/// bottom-left of the picture, as touches do.
/// </summary>
public static class CanvasSpace
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Screen pixels per canvas pixel.</summary>
    public static float Scale => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    public static Vector2 ToScreen(Vector2 canvas) => new(Screen.Width * 0.5f + canvas.X * Scale, Screen.Height * 0.5f + canvas.Y * Scale);

    public static Vector2 FromScreen(Vector2 screen) => new((screen.X - Screen.Width * 0.5f) / Scale, (screen.Y - Screen.Height * 0.5f) / Scale);

    /// <summary>Canvas to screen pixels (y up from the bottom-left): what a renderer applies to the UI list.</summary>
    public static Matrix3x2 ToScreenMatrix
    {
        get
        {
            float s = Scale;
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f);
        }
    }

    /// <summary>The part of the screen the canvas covers (bottom-left corner and size, screen pixels).</summary>
    public static (Vector2 Min, Vector2 Size) Viewport
    {
        get
        {
            var size = new Vector2(ReferenceWidth, ReferenceHeight) * Scale;
            return (new Vector2((Screen.Width - size.X) * 0.5f, (Screen.Height - size.Y) * 0.5f), size);
        }
    }

    /// <summary>
    /// The centre of a UI object's rectangle on the canvas (its position when it has no rectangle):
    /// where a finger would tap it. Pivot, scale and rotation of the object and its parents count.
    /// </summary>
    public static Vector2 CentreOf(GameObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        var m = g.Transform.LocalToWorld;
        if (!UIGeometry.TryGetRect(g, out var size, out var pivot)) return m.Translation;
        return Vector2.Transform((new Vector2(0.5f, 0.5f) - pivot) * size, m);
    }

    /// <summary><see cref="CentreOf"/> in screen pixels.</summary>
    public static Vector2 ScreenCentreOf(GameObject g) => ToScreen(CentreOf(g));
}
