/*
 * Calls two physics engine methods on small worlds built straight from the package, without the
 * platform's own objects. Both tests first show that the engine's state is out of date, then make
 * the call through Bound, then check that the state has caught up.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Tests.Physics;

// The world reaches two of the package's internals by name; a package update that renames, moves or
// changes them must stop here, not in play.
public sealed class EngineInternalsTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Takes the call as a delegate so that it runs inside the try. Only a missing method gets the
    /// readable message; other exceptions pass through unchanged.
    /// </summary>
    static void Bound(string name, Action call)
    {
        try { call(); }
        catch (MissingMethodException e)
        {
            Assert.Fail("The physics package no longer has the internal " + name + " the world calls: " + e.Message);
        }
    }

    [Fact]
    public void LookingForNewContactsFindsABodyPlacedWithoutASearch()
    {
        var world = new World(AVec.Zero);
        var wall = world.CreateBody(new AVec(0, 0));
        wall.CreateRectangle(2f, 2f, 1f, AVec.Zero);
        var ball = world.CreateBody(new AVec(10, 0), 0, BodyType.Dynamic);
        ball.CreateCircle(0.5f, 1f);
        Bound(nameof(EngineInternals.FindNewContacts), () => EngineInternals.FindNewContacts(world.ContactManager));
        // The wall ends at x 1 and the ball begins at 9.5, so this search pairs nothing. It also
        // deals with the newly made shapes, leaving the later contact to come from the move alone.
        Assert.Null(ball.ContactList);

        var at = new AVec(0.5f, 0);
        ball.SetTransformIgnoreContacts(ref at, 0);
        Assert.Null(ball.ContactList);
        Bound(nameof(EngineInternals.FindNewContacts), () => EngineInternals.FindNewContacts(world.ContactManager));

        Assert.NotNull(ball.ContactList);
        Assert.Same(wall, ball.ContactList!.Other);
    }

    [Fact]
    public void SynchronizingFixturesGivesTheBroadPhaseAShapeChangedInPlace()
    {
        var world = new World(AVec.Zero);
        var body = world.CreateBody(new AVec(3, 1));
        var circle = (CircleShape)body.CreateCircle(0.5f, 1f).Shape;
        var fixture = body.FixtureList[0];
        var broadPhase = world.ContactManager.BroadPhase;

        // Centred on (3, 1), the grown circle spans x 1 to 5 and y -1 to 3. The broad phase may
        // add a margin, so the last check asks for a box that holds these bounds, not one equal to
        // them.
        circle.Radius = 2f;
        broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out AABB before);
        Assert.True(before.UpperBound.X < 5f, "the box follows the shape only when told");
        Bound(nameof(EngineInternals.SynchronizeFixtures), () => EngineInternals.SynchronizeFixtures(body));

        broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out AABB after);
        Assert.True(after.LowerBound.X <= 1f && after.LowerBound.Y <= -1f && after.UpperBound.X >= 5f && after.UpperBound.Y >= 3f,
            $"box {after.LowerBound} .. {after.UpperBound} does not hold the grown circle");
    }
}
