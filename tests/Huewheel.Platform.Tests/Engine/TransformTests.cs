/*
 * Checks that a child keeps its world pose when it is parented, then follows its parent's turns,
 * and that a loop of parents is refused.
 */
using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so this opens before the test body and Dispose
    /// closes it after.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void WorldPoseComposesThroughParentsAndSurvivesReparenting()
    {
        using var t = new EngineTestScene();
        t.Scene(0, () => { });
        t.Load(0);
        var holder = new GameObject("RotObj");
        holder.Transform.Position = new Vector3(1, 2, 0);
        holder.Transform.LocalRotation = 90;
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(1, 3, 0);
        piece.Transform.SetParent(holder.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 3, 0), piece.Transform.Position);
        // The world offset (0, 1) turned back by the holder's 90 degrees gives (1, 0); at 180 that
        // becomes (-1, 0), so the piece lands at (0, 2).
        AssertNear(new Vector3(1, 0, 0), piece.Transform.LocalPosition);
        holder.Transform.LocalRotation = 180;
        AssertNear(new Vector3(0, 2, 0), piece.Transform.Position);
        // The piece kept world rotation 0 when parented (local -90); the holder's 180 turns it to 90.
        var up = piece.Transform.Up;
        Assert.InRange(up.X, -1.0001f, -0.9999f);
        Assert.Throws<InvalidOperationException>(() => holder.Transform.SetParent(piece.Transform));
    }

    static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
    }
}
