using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.UI;

/// <summary>
/// Dims a window's controls while they cannot take a tap yet, so no control looks live before it is;
/// a tap or key kept for one of them shows as a ring until it wakes and takes it. Drawn after the
/// window's pictures (it is the window's last child when made), under anything opened above it.
/// </summary>
public sealed class WakeVeil : Behaviour, IRenderable
{
    public WindowShield? Shield { get; set; }

    /// <summary>The veil's colour at full strength.</summary>
    public Color VeilColor { get; set; } = new(0.04f, 0.05f, 0.1f, 0.55f);

    /// <summary>Unscaled seconds the veil takes to come in with the window's pictures.</summary>
    public const float FadeSeconds = 0.3f;

    readonly List<Button> sleeping = new();
    readonly List<Shape> veils = new();
    readonly Shape keptRing = new() { Kind = ShapeKind.RoundedRect, Thickness = 8f };

    public bool IsUI => true;

    public void Collect(RenderList into)
    {
        var shield = Shield;
        if (shield == null || shield.IsDestroyed) return;
        shield.SleepingControls(sleeping, drawnOnly: true);
        if (sleeping.Count == 0) return;
        float age = (float)(Time.State.unscaledTimeD - shield.OpenedAt);
        float k = Math.Clamp(age / FadeSeconds, 0f, 1f);
        if (k <= 0f)
        {
            sleeping.Clear();
            return;
        }
        var kept = EventSystem.Current?.KeptPress;
        int order = UIGeometry.SortingOrder(GameObject);
        for (int i = 0; i < sleeping.Count; i++)
        {
            var b = sleeping[i];
            if (!UIGeometry.TryGetRect(b.GameObject, out var size, out var pivot) || size.X <= 0 || size.Y <= 0) continue;
            // One shape per control: the list keeps references until the frame is drawn.
            if (veils.Count <= i) veils.Add(new Shape { Kind = ShapeKind.RoundedRect });
            var v = veils[i];
            v.Center = (new Vector2(0.5f, 0.5f) - pivot) * size;
            v.Size = size;
            // A square area holds a round control (a close cross): its veil is round too.
            bool round = MathF.Abs(size.X - size.Y) < 2f;
            v.CornerRadius = round ? size.X * 0.5f : MathF.Min(b.PressedHighlightCorner, MathF.Min(size.X, size.Y) * 0.5f);
            v.Color = VeilColor;
            var m = UIGeometry.DrawMatrix(b.Transform);
            into.Add(v, m, new Color(1f, 1f, 1f, k), order);
            if (b != kept) continue;
            keptRing.Center = v.Center;
            keptRing.Size = size + new Vector2(12f);
            keptRing.CornerRadius = v.CornerRadius + 6f;
            keptRing.Color = EventSystem.Current?.FocusColor ?? Color.White;
            into.Add(keptRing, m, new Color(1f, 1f, 1f, k), order);
        }
        sleeping.Clear();
    }
}
