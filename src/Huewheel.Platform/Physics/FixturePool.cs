using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Settings = nkast.Aether.Physics2D.Settings;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Spare fixtures, and the buffers shapes are built in. They are the thread's, not a world's: a
/// stage's first deals take the fixtures the last stage's balls left behind instead of making new
/// ones. A spare belongs to no body, and the buffers are used within a call.
/// </summary>
internal sealed class FixturePool
{
    const int MaxSpare = 256;

    [ThreadStatic] static FixturePool? threadPool;

    /// <summary>This thread's pool.</summary>
    public static FixturePool ForThisThread => threadPool ??= new FixturePool();

    FixturePool() { }

    public readonly ShapeBuffer Shapes = new();
    // Convex hulls of the pieces being set in place.
    readonly List<Vertices> hulls = Enumerable.Range(0, 4).Select(_ => new Vertices(Settings.MaxPolygonVertices)).ToList();
    // The index buffer the hulls' wrapping uses; a field because the wrapping grows it through a ref.
    public int[] HullIndices = new int[16];
    // Fixtures of colliders gone or rebuilt, handed to the next shape of the same kind and size (a
    // dealt ball takes the fixtures of the last one that left).
    readonly List<Fixture> spare = new(MaxSpare);

    /// <summary>The i-th hull buffer, made when there are not that many yet.</summary>
    public Vertices Hull(int i)
    {
        while (hulls.Count <= i) hulls.Add(new Vertices(Settings.MaxPolygonVertices));
        return hulls[i];
    }

    /// <summary>A spare fixture of that shape (and, for a polygon, that many corners), or null.</summary>
    public Fixture? Take(ShapeType type, int vertexCount)
    {
        for (int i = spare.Count - 1; i >= 0; i--)
        {
            var f = spare[i];
            if (f.Shape.ShapeType != type || (f.Shape is PolygonShape p && p.Vertices.Count != vertexCount)) continue;
            spare[i] = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return f;
        }
        return null;
    }

    /// <summary>Keeps a fixture taken off its body for a later shape, while there is room.</summary>
    public void Give(Fixture f)
    {
        if (spare.Count >= MaxSpare) return;
        f.Tag = null;
        spare.Add(f);
    }
}
