/*
 * Runs the physics step through PhysicsWorld.Tick and checks where bodies end up. The tests place
 * bodies, overwrite velocity, mass or freeze flags through the reference that Frame.Get returns,
 * tick, and compare positions with values worked out by hand. Overlap queries serve as a second
 * opinion on whether shapes really ended apart. One test compares frame checksums instead, because
 * equal state must step to equal state.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;
using static Darvok.Deterministic.Tests.Physics.QueryTests;

namespace Darvok.Deterministic.Tests.Physics;

public class StepTests
{
    public static TheoryData<string> BodyShapes => new() { "sphere", "capsule", "box" };

    /// <summary>
    /// The three shapes share a horizontal half width of 0.5, so the wall tests can expect the same
    /// resting place for each. An unknown name yields the box.
    /// </summary>
    private static Shape3D ShapeNamed(string name) => name switch
    {
        "sphere" => Shape3D.Sphere(F(0.5)),
        "capsule" => Shape3D.Capsule(F(0.5), F(2)),
        _ => Shape3D.Box(V(0.5, 0.5, 0.5)),
    };

    /// <summary>
    /// Queries static geometry with the body's current shape and pose. It is called while a body
    /// rests against a wall, so the step must leave a pushed body where the query no longer reports
    /// an overlap.
    /// </summary>
    private static bool TouchesStatic(PhysicsWorld world, Darvok.Deterministic.Core.EntityHandle entity)
    {
        var hits = new PhysicsHitBuffer3D();
        var shape = world.Frame.Get<PhysicsCollider3D>(entity).Shape;
        var transform = world.Frame.Get<Transform3D>(entity);
        return world.Frame.OverlapShape3D(shape, transform.Position, transform.Rotation, -1, PhysicsQueryKinds.Static, hits) > 0;
    }

    [Fact]
    public void Dynamic_bodies_move_by_their_velocity_and_kinematic_ones_stay_put()
    {
        var world = new PhysicsWorld();
        var dynamic = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)), V(3, 0, -6));
        var kinematic = world.Kinematic(V(10, 1, 0), Shape3D.Sphere(F(0.5)));
        world.Frame.Get<PhysicsBody3D>(kinematic).Velocity = V(5, 0, 0);

        for (int i = 0; i < 60; i++)
        {
            world.Tick();
        }

        // Rounding happens once per tick, so the expected value is rounded first and multiplied
        // after. One sixtieth is 1092 raw, 3 units a second give 3276 a tick, and 60 ticks give
        // 196560, which is 48 raw short of 3 units.
        var dt = Fixed64.One / 60;
        Assert.Equal((F(3) * dt).RawValue * 60, world.PositionOf(dynamic).X.RawValue);
        Assert.Equal((F(-6) * dt).RawValue * 60, world.PositionOf(dynamic).Z.RawValue);
        Assert.Equal(V(10, 1, 0), world.PositionOf(kinematic));
    }

    [Theory]
    [MemberData(nameof(BodyShapes))]
    public void A_body_pushed_into_a_wall_corner_ends_outside_both_walls(string shapeName)
    {
        // The inner faces lie at 5.5 - 0.5 = 5 on both axes, so a half width of 0.5 stops at 4.5.
        // Pushing out of one wall must not leave the body in the other, hence the check after
        // every tick.
        var world = new PhysicsWorld(new[] { Wall(0, 5.5, 6, 0.5, "north"), Wall(5.5, 0, 0.5, 6, "east") });
        var body = world.Dynamic(V(2, 1, 2), ShapeNamed(shapeName), V(5, 0, 4));

        for (int i = 0; i < 120; i++)
        {
            // Keep pushing, as a player holding the stick into the corner does.
            world.Frame.Get<PhysicsBody3D>(body).Velocity = V(5, 0, 4);
            world.Tick();
            Assert.False(TouchesStatic(world, body), $"tick {i}: inside a wall at {world.PositionOf(body)}");
        }

        var position = world.PositionOf(body);
        AssertNear(4.5, position.X, 0.01);
        AssertNear(4.5, position.Z, 0.01);
        // The velocity into both walls was cancelled.
        var velocity = world.Frame.Get<PhysicsBody3D>(body).Velocity;
        // Zero or a velocity pointing away from the walls is accepted; one still pointing inward
        // is not.
        Assert.True(velocity.X <= Fixed64.Zero && velocity.Z <= Fixed64.Zero, $"velocity {velocity}");
    }

    [Theory]
    [InlineData(40)]   // 0.67 units a tick into a wall 1 unit thick
    [InlineData(55)]   // 0.92 units a tick
    [InlineData(600)]  // 10 units a tick: thicker than the wall, still stopped
    public void A_fast_body_does_not_tunnel_through_a_wall(int speed)
    {
        // The near face is at 9.5, so the sphere rests at 9.25. At speed 55 it stands at 9.17
        // after ten ticks and would reach 10.08 in the next, past the wall's middle, where the
        // shortest way out is the far side. Looking at the end position alone would therefore let
        // it through.
        var world = new PhysicsWorld(new[] { Wall(0, 10, 5, 0.5) });
        var body = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.25)), V(0, 0, speed));

        for (int i = 0; i < 90; i++)
        {
            world.Tick();
            Assert.True(world.PositionOf(body).Z < F(9.5), $"tick {i}: at {world.PositionOf(body)}");
        }
        AssertNear(9.25, world.PositionOf(body).Z, 0.01);
        Assert.False(TouchesStatic(world, body));
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_push_by_mass()
    {
        var world = new PhysicsWorld();
        var light = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        var heavy = world.Dynamic(V(0.6, 1, 0), Shape3D.Sphere(F(0.5)));
        // The spheres overlap by 1 - 0.6 = 0.4. With masses 1 and 3 the light one takes three
        // quarters, 0.3, and the heavy one 0.1.
        world.Frame.Get<PhysicsBody3D>(heavy).Mass = F(3);

        world.Tick();

        var a = world.PositionOf(light);
        var b = world.PositionOf(heavy);
        AssertNear(1, b.X - a.X, 0.001);
        AssertNear(-0.3, a.X, 0.001);
        AssertNear(0.7, b.X, 0.001);
    }

    [Fact]
    public void A_dynamic_body_yields_fully_to_a_kinematic_one_and_to_a_bodiless_collider()
    {
        var world = new PhysicsWorld();
        var kinematic = world.Kinematic(V(0, 1, 0), Shape3D.Capsule(F(0.5), F(2)));
        var pushed = world.Dynamic(V(0.8, 1, 0), Shape3D.Sphere(F(0.5)), V(-2, 0, 0));
        var post = world.Frame.Create();
        world.Frame.Add(post, Transform3D.Create(V(10, 1, 0)));
        // A collider without a PhysicsBody3D acts as immovable. Its face is at 10.5, so the sphere
        // at 10.9 takes the whole push and ends at 11.
        world.Frame.Add(post, PhysicsCollider3D.Create(Shape3D.Box(V(0.5, 1, 0.5))));
        var leaning = world.Dynamic(V(10.9, 1, 0), Shape3D.Sphere(F(0.5)));

        world.Tick();

        Assert.Equal(V(0, 1, 0), world.PositionOf(kinematic));
        AssertNear(1, world.PositionOf(pushed).X, 0.001);
        Assert.Equal(Fixed64.Zero, world.Frame.Get<PhysicsBody3D>(pushed).Velocity.X);
        Assert.Equal(V(10, 1, 0), world.PositionOf(post));
        AssertNear(11, world.PositionOf(leaning).X, 0.001);
    }

    [Fact]
    public void Angular_velocity_turns_a_body_except_about_frozen_axes()
    {
        var world = new PhysicsWorld();
        var spinner = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        // The x part must be ignored; if it were applied, the forward vector would tilt out of the
        // horizontal plane.
        world.Frame.Get<PhysicsBody3D>(spinner).AngularVelocity = new FixedVector3(F(3), Fixed64.PiOver2, Fixed64.Zero);
        var locked = world.Dynamic(V(5, 1, 0), Shape3D.Sphere(F(0.5)));
        ref var lockedBody = ref world.Frame.Get<PhysicsBody3D>(locked);
        lockedBody.AngularVelocity = V(0, 2, 0);
        lockedBody.Velocity = V(0, 3, 0);
        // Assignment replaces the default flags, so the rotation axes have to be named again along
        // with the height.
        lockedBody.Freeze = PhysicsFreeze3D.AllRotation | PhysicsFreeze3D.PositionY;

        for (int i = 0; i < 60; i++)
        {
            world.Tick();
        }

        // Frozen about x (the world's default for these bodies), a quarter turn about y in one second.
        var forward = world.Frame.Get<Transform3D>(spinner).Forward;
        AssertNear(1, forward.X, 0.01);
        AssertNear(0, forward.Y, 0.01);
        AssertNear(0, forward.Z, 0.01);
        Assert.Equal(FixedQuaternion.Identity, world.Frame.Get<Transform3D>(locked).Rotation);
        Assert.Equal(F(1), world.PositionOf(locked).Y);
    }

    [Fact]
    public void Stepping_is_deterministic_across_runs_and_frame_copies()
    {
        PhysicsWorld Build()
        {
            var world = new PhysicsWorld(new[] { Wall(0, 6, 6, 0.5), Wall(6, 0, 0.5, 6), Wall(-6, 0, 0.5, 6), Wall(0, -6, 6, 0.5) });
            for (int i = 0; i < 8; i++)
            {
                // Velocities fall from 3 to -4 along the row, so the capsules converge and the run
                // includes body contacts.
                world.Dynamic(V(-4 + i, 1, (i % 3) - 1), Shape3D.Capsule(F(0.5), F(2)), V(3 - i, 0, i - 2));
            }
            world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
            return world;
        }

        var first = Build();
        var second = Build();
        for (int i = 0; i < 100; i++)
        {
            first.Tick();
            second.Tick();
        }
        Assert.Equal(first.Frame.CalculateChecksum(), second.Frame.CalculateChecksum());

        var copy = first.NewFrame();
        copy.CopyFrom(first.Frame);
        for (int i = 0; i < 100; i++)
        {
            first.Tick();
            // The same world steps both frames in turn. Anything the step remembered outside the
            // frame would leak from one into the other and split the checksums.
            first.Tick(copy);
        }
        Assert.Equal(first.Frame.CalculateChecksum(), copy.CalculateChecksum());
    }
}

public class ContactShapeTests
{
    [Theory]
    [InlineData("capsule", "capsule", 1.0)]
    [InlineData("capsule", "sphere", 1.0)]
    [InlineData("sphere", "capsule", 1.0)]
    [InlineData("box", "capsule", 1.0)]
    [InlineData("box", "box", 1.0)]
    public void Overlapping_bodies_of_any_two_shapes_end_apart(string first, string second, double reach)
    {
        Shape3D Make(string name) => name switch
        {
            "sphere" => Shape3D.Sphere(F(0.5)),
            "capsule" => Shape3D.Capsule(F(0.5), F(2)),
            _ => Shape3D.Box(V(0.5, 1, 0.5)),
        };
        var world = new PhysicsWorld();
        var a = world.Dynamic(V(0, 1, 0), Make(first));
        var b = world.Dynamic(V(0.3, 1, 0.2), Make(second));

        world.Tick();

        var hits = new PhysicsHitBuffer3D();
        var shapeA = world.Frame.Get<PhysicsCollider3D>(a).Shape;
        // The query uses a's own shape at its own place, so a is expected among the hits; a second
        // hit would be b still overlapping.
        world.Frame.OverlapShape3D(shapeA, world.PositionOf(a), FixedQuaternion.Identity, -1, PhysicsQueryKinds.Dynamic, hits);
        Assert.Equal(a, Assert.Single(hits.Hits.ToArray()).Entity); // only itself
        Assert.True(FixedVector3.Distance(world.PositionOf(a), world.PositionOf(b)) >= F(reach * 0.99));
    }

    [Fact]
    public void A_body_frozen_in_height_is_never_pushed_up_or_down()
    {
        // The slab's top is at 0.1 + 0.25 = 0.35 and the capsule's foot at 0, so the shortest way
        // out is upwards, exactly the axis that is frozen.
        var world = new PhysicsWorld(new[] { new StaticCollider3D { Shape = ShapeConfig3D.Box(V(2, 0.25, 2)), Position = V(0, 0.1, 0) } });
        var robot = world.Dynamic(V(0, 1, 0), Shape3D.Capsule(F(0.5), F(2)));
        world.Frame.Get<PhysicsBody3D>(robot).Freeze |= PhysicsFreeze3D.PositionY;
        world.Tick();
        Assert.Equal(F(1), world.PositionOf(robot).Y);
    }
}
