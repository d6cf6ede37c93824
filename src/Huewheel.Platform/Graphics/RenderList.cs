using System.Numerics;

namespace Huewheel.Platform.Graphics;

/// <summary>One shape to draw with its local-to-space matrix and a tint multiplied into its colour.</summary>
public struct DrawItem
{
    public Shape Shape { get; set; }
    public Matrix3x2 Transform { get; set; }
    public Color Tint { get; set; }
    public int SortOrder { get; set; }
    public int Sequence { get; set; }
    /// <summary>For text whose content changes each frame without a new shape (counters).</summary>
    public string? TextOverride { get; set; }
    /// <summary>What drew the item (one component's shapes share it): a renderer may keep such a group's picture.</summary>
    public object? Group { get; set; }
}

/// <summary>Draw items of one frame in one space (world units or canvas pixels), reused between frames.</summary>
public sealed class RenderList
{
    DrawItem[] items = new DrawItem[256];
    int count;

    public int Count => count;
    public ref DrawItem this[int i] => ref items[i];
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, count);

    /// <summary>Tagged onto every item added until it changes (the collector sets it per component).</summary>
    public object? CurrentGroup { get; set; }

    public void Clear() => count = 0;

    public void Add(Shape shape, in Matrix3x2 transform, Color tint, int sortOrder = 0, string? text = null)
    {
        if (tint.A <= 0f || shape.Color.A <= 0f) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = new DrawItem { Shape = shape, Transform = transform, Tint = tint, SortOrder = sortOrder, Sequence = count, TextOverride = text, Group = CurrentGroup };
        count++;
    }

    public void AddSprite(Sprite sprite, in Matrix3x2 transform, Color tint, int sortOrder = 0)
    {
        var s = sprite.Shapes;
        for (int i = 0; i < s.Length; i++) Add(s[i], transform, tint, sortOrder);
    }

    /// <summary>Stable sort by sort order (hierarchy order among equals).</summary>
    public void SortStable()
    {
        // Insertion sort: lists arrive nearly sorted and this allocates nothing.
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && (items[j].SortOrder > x.SortOrder || (items[j].SortOrder == x.SortOrder && items[j].Sequence > x.Sequence)))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}

/// <summary>A component that contributes shapes to the frame's picture.</summary>
public interface IRenderable
{
    /// <summary>True when drawn through the UI canvas (canvas pixels), false for the world camera.</summary>
    bool IsUI { get; }
    void Collect(RenderList into);
}
