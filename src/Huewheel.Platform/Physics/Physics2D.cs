using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Physics;

/// <summary>The session's 2D physics settings (the layer collision matrix) and queries on the loaded scene.</summary>
public static class Physics2D
{
    // masks[a] has bit b set when layer a collides with layer b; kept symmetric.
    sealed class Matrix
    {
        internal readonly uint[] masks = NewMatrix();
        internal int version;
    }

    static Matrix S => Session.Current.Get<Matrix>();
    internal static int MatrixVersion => S.version;

    public const int AllLayers = ~0;

    static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    static void CheckLayer(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(name, "layer must be 0..31");
    }

    /// <summary>Makes layers a and b pass through each other (or collide again with ignore = false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        var m = S;
        if (ignore)
        {
            m.masks[layer1] &= ~(1u << layer2);
            m.masks[layer2] &= ~(1u << layer1);
        }
        else
        {
            m.masks[layer1] |= 1u << layer2;
            m.masks[layer2] |= 1u << layer1;
        }
        m.version++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (S.masks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that the given layer collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)S.masks[layer]);
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions()
    {
        var m = S;
        Array.Fill(m.masks, uint.MaxValue);
        m.version++;
    }

    internal static uint MaskOf(int layer) => S.masks[layer];

    static PhysicsWorld? World => Runtime.Current?.ActiveScene.Physics;

    /// <summary>A collider (trigger or solid) of the loaded scene containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => World?.OverlapPoint(point, layerMask);

    /// <summary>Every collider of the loaded scene containing the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var w = World;
        if (w == null) return Array.Empty<Collider2D>();
        var l = new List<Collider2D>();
        w.OverlapPointAll(point, l, layerMask);
        return l.ToArray();
    }

    /// <summary>Adds every collider containing the point to <paramref name="results"/>; returns how many were added.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int before = results.Count;
        World?.OverlapPointAll(point, results, layerMask);
        return results.Count - before;
    }

    /// <summary>
    /// The first collider along the ray. A collider containing the origin is hit at distance 0; a zero
    /// direction makes this a point query at the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var w = World;
        return w == null ? default : w.Raycast(origin, direction, distance, layerMask);
    }
}
