using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.UI;

/// <summary>Shared rules of the UI: element rectangles, group state, canvas order and the draw matrix.</summary>
internal static class UIGeometry
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The element's rectangle: its UIRect, else its image's sprite at native size.</summary>
    public static bool TryGetRect(GameObject g, out Vector2 size, out Vector2 pivot)
    {
        var r = g.GetComponent<UIRect>();
        if (r != null) { size = r.Size; pivot = r.Pivot; return true; }
        var img = g.GetComponent<Image>();
        if (img?.Sprite != null) { size = img.Sprite.Size; pivot = Centre; return true; }
        size = default;
        pivot = Centre;
        return false;
    }

    /// <summary>True when the canvas point lies inside the element's rectangle (rotation and scale included).</summary>
    public static bool Contains(GameObject g, Vector2 canvasPoint)
    {
        if (!TryGetRect(g, out var size, out var pivot) || size.X <= 0 || size.Y <= 0) return false;
        if (!Matrix3x2.Invert(g.Transform.LocalToWorld, out var inv)) return false;
        var local = Vector2.Transform(canvasPoint, inv);
        var min = -pivot * size;
        var max = min + size;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);

    public static GroupState Group(GameObject g)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var cg = t.GameObject.GetComponent<CanvasGroup>();
            if (cg == null) continue;
            alpha *= cg.Alpha;
            interactable &= cg.Interactable;
            blocks &= cg.BlocksRaycasts;
            if (cg.IgnoreParentGroups) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }

    public static int SortingOrder(GameObject g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c.SortingOrder;
        }
        return 0;
    }

    /// <summary>Local-to-canvas matrix with the pressed look of any held button on the way up.</summary>
    public static Matrix3x2 DrawMatrix(Transform t)
    {
        var m = Matrix3x2.Identity;
        for (var cur = t; cur != null; cur = cur.Parent)
        {
            var local = cur.LocalMatrix();
            var b = cur.GameObject.GetComponent<Button>();
            if (b != null && b.IsPressed) local = Matrix3x2.CreateScale(b.PressedScale) * local;
            m *= local;
        }
        return m;
    }
}
