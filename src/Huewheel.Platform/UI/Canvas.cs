using Huewheel.Platform.Engine;

namespace Huewheel.Platform.UI;

/// <summary>
/// Marks the root of a UI tree. Its object sits at the canvas origin with scale 1, so a UI object's
/// position is its canvas position. A higher <see cref="SortingOrder"/> draws and hit-tests on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
}

/// <summary>Fades and gates a whole UI subtree: alpha multiplies down the tree, the flags AND down it.</summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1f;

    public float Alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: the buttons below can be seen but not pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: touches go through this subtree to what lies behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True: groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>
/// Width and height of a UI element in canvas pixels and its pivot (0..1 from the bottom-left; the
/// object's position is the pivot). Used to draw images and texts and to hit-test touches.
/// </summary>
public sealed class UIRect : Component
{
    public System.Numerics.Vector2 Size { get; set; }
    public System.Numerics.Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float Width { get => Size.X; set => Size = Size with { X = value }; }
    public float Height { get => Size.Y; set => Size = Size with { Y = value }; }

    /// <summary>The rectangle in the element's own (unscaled, unrotated) space.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) LocalRect()
    {
        var min = -Pivot * Size;
        return (min, min + Size);
    }
}
