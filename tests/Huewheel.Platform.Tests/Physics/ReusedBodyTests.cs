/*
 * Checks that recycled physics objects act like new ones: a body handed back to its world, and the
 * pools a world takes from an emptied one. The body test compares the fields of Body by reflection
 * after a busy life, so leftover state shows up under its field's name. The pool test builds the
 * same scene with Balls in three worlds, steps them equally and compares State exactly. The last
 * test covers the bodies that ReuseBody must refuse.
 */
using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Tests.Physics;

public sealed class ReusedBodyTests
{
    /// <summary>
    /// Read by reflection, so a field later added to Body is compared without touching the test.
    /// </summary>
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
        // The slab's top is at 1.6 + 0.1 = 1.7, just where the circle's bottom starts (2 - 0.3),
        // so the two touch from the start.
        var floor = world.CreateBody(new AVec(1, 1.6f));
        floor.CreateRectangle(4f, 0.2f, 1f, AVec.Zero);
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        // The fixture has to come off first, since ReuseBody throws for a body that still carries
        // one.
        used.Remove(fixture);
        world.Remove(used);

        world.ReuseBody(used, new AVec(-2, 3), 1.25f, type);
        var made = world.CreateBody(new AVec(-2, 3), 1.25f, type);

        foreach (var f in Fields)
        {
            // Equals on a list compares references, so the fixture list is left out here and
            // checked for emptiness below.
            if (f.Name.Contains(nameof(Body.FixtureList))) continue;
            Assert.True(Equals(f.GetValue(made), f.GetValue(used)), f.Name + ": " + f.GetValue(made) + " against " + f.GetValue(used));
        }
        Assert.Empty(used.FixtureList);
        // Both are in the world, the reused one before the one made after it.
        Assert.Equal(new[] { floor, used, made }, world.BodyList.ToArray());
    }

    // Balls dropped onto a floor and into each other: contacts begin, solve, end and go to the pool.
    static List<Body> Balls(World world)
    {
        var balls = new List<Body>();
        var floor = world.CreateBody(new AVec(0, -1));
        floor.CreateRectangle(20f, 0.5f, 1f, AVec.Zero);
        for (int i = 0; i < 12; i++)
        {
            // Start heights cycle through 2, 2.7 and 3.4 and sideways speeds through -1.5 to 1.5,
            // so neighbours 0.5 apart run into each other on the way down.
            var b = world.CreateBody(new AVec(i * 0.5f - 3f, 2f + (i % 3) * 0.7f), 0, BodyType.Dynamic);
            b.CreateCircle(0.3f, 1f);
            b.IsBullet = i % 2 == 0;
            b.LinearVelocity = new AVec((i % 4) - 1.5f, -4f);
            balls.Add(b);
        }
        return balls;
    }

    static (AVec, float, AVec)[] State(List<Body> balls) => balls.Select(b => (b.Position, b.Rotation, b.LinearVelocity)).ToArray();

    [Fact]
    public void AWorldTakingOverAnEmptiedOnesPoolsStepsAsANewOne()
    {
        var used = new World(new AVec(0, -10f));
        Balls(used);
        for (int i = 0; i < 120; i++) used.Step(0.02f);
        // Pools are handed over only by an empty world: this call returns false while the balls
        // are still in it, and the same request succeeds after Clear.
        Assert.False(new World().TakePools(used));
        used.Clear();

        var heir = new World(new AVec(0, -10f));
        Assert.True(heir.TakePools(used));
        var fresh = new World(new AVec(0, -10f));
        // Stepped side by side: the emptied world got the new one's in exchange and still works on its own.
        var worlds = new[] { fresh, heir, used };
        var balls = worlds.Select(Balls).ToArray();
        for (int i = 0; i < 120; i++)
            foreach (var w in worlds) w.Step(0.02f);

        // Compared without tolerance: the same scene and steps must give identical floats,
        // whichever pools a world draws from.
        Assert.Equal(State(balls[0]), State(balls[1]));
        Assert.Equal(State(balls[0]), State(balls[2]));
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
