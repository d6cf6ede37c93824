using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Tests.Physics;

public sealed class ReusedBodyTests
{
    static readonly FieldInfo[] Fields = typeof(Body).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    [Theory]
    [InlineData(BodyType.Static)]
    [InlineData(BodyType.Kinematic)]
    [InlineData(BodyType.Dynamic)]
    public void ABodyTakenBackIsFieldForFieldANewOne(BodyType type)
    {
        var world = new World(new AVec(0, -10f));
        // Lived a while: moved, spun, a bullet that slept and touched another body, its settings changed.
        var used = world.CreateBody(new AVec(1, 2), 0.5f, BodyType.Dynamic);
        used.Tag = "ball";
        used.IsBullet = true;
        used.IgnoreCCD = true;
        used.IgnoreGravity = true;
        used.FixedRotation = true;
        used.LinearDamping = 0.3f;
        used.AngularDamping = 0.2f;
        used.SleepingAllowed = false;
        used.LinearVelocity = new AVec(3, 4);
        used.AngularVelocity = 2f;
        var fixture = used.CreateCircle(0.3f, 1f);
        var floor = world.CreateBody(new AVec(1, 1.6f));
        floor.CreateRectangle(4f, 0.2f, 1f, AVec.Zero);
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        used.Remove(fixture);
        world.Remove(used);

        world.ReuseBody(used, new AVec(-2, 3), 1.25f, type);
        var made = world.CreateBody(new AVec(-2, 3), 1.25f, type);

        foreach (var f in Fields)
        {
            if (f.Name.Contains(nameof(Body.FixtureList))) continue;
            Assert.True(Equals(f.GetValue(made), f.GetValue(used)), f.Name + ": " + f.GetValue(made) + " against " + f.GetValue(used));
        }
        Assert.Empty(used.FixtureList);
        // Both are in the world, the reused one before the one made after it.
        Assert.Equal(new[] { floor, used, made }, world.BodyList.ToArray());
    }

    [Fact]
    public void OnlyABodyOutOfItsWorldWithNothingOnItIsTakenBack()
    {
        var world = new World();
        var inWorld = world.CreateBody();
        Assert.Throws<ArgumentException>(() => world.ReuseBody(inWorld));
        var withFixture = world.CreateBody();
        withFixture.Add(new Fixture(new CircleShape(0.3f, 1f)));
        world.Remove(withFixture);
        Assert.Throws<ArgumentException>(() => world.ReuseBody(withFixture));
    }
}
