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
        if (r != null) { size = r.size; pivot = r.pivot; return true; }
        var img = g.GetComponent<Image>();
        if (img?.sprite != null) { size = img.sprite.size; pivot = Centre; return true; }
        size = default;
        pivot = Centre;
        return false;
    }

    /// <summary>True when the canvas point lies inside the element's rectangle (rotation and scale included).</summary>
    public static bool Contains(GameObject g, Vector2 canvasPoint)
    {
        if (!TryGetRect(g, out var size, out var pivot) || size.X <= 0 || size.Y <= 0) return false;
        if (!Matrix3x2.Invert(g.transform.localToWorld, out var inv)) return false;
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
        for (var t = g.transform; t != null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg == null) continue;
            alpha *= cg.alpha;
            interactable &= cg.interactable;
            blocks &= cg.blocksRaycasts;
            if (cg.ignoreParentGroups) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }

    public static int SortingOrder(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c.sortingOrder;
        }
        return 0;
    }

    /// <summary>Local-to-canvas matrix with the pressed look of any held button on the way up.</summary>
    public static Matrix3x2 DrawMatrix(Transform t)
    {
        var m = Matrix3x2.Identity;
        for (var cur = t; cur != null; cur = cur.parent)
        {
            var local = cur.LocalMatrix();
            var b = cur.gameObject.GetComponent<Button>();
            if (b != null && b.isPressed) local = Matrix3x2.CreateScale(b.pressedScale) * local;
            m *= local;
        }
        return m;
    }
}
