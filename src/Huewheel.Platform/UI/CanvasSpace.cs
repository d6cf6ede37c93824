using System.Numerics;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.UI;

/// <summary>
/// The UI canvas: 1080 x 1920 reference pixels, origin at the centre, y up, scaled to fit the game picture.
/// </summary>
public static class CanvasSpace
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Screen pixels per canvas pixel.</summary>
    public static float Scale => MathF.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);

    public static Vector2 ToScreen(Vector2 canvas) => new(Screen.width * 0.5f + canvas.X * Scale, Screen.height * 0.5f + canvas.Y * Scale);

    public static Vector2 FromScreen(Vector2 screen) => new((screen.X - Screen.width * 0.5f) / Scale, (screen.Y - Screen.height * 0.5f) / Scale);
}
