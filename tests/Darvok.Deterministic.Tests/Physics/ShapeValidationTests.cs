/*
 * Checks that bad physics data is refused when it is loaded and tolerated when it turns up in a
 * running frame. Shapes and map pieces are checked by Validate, whose text returns in the
 * exceptions of CreateShape and of the SimulationContext constructor. Values written straight into
 * a frame's components bypass those checks, so other tests tick a PhysicsWorld holding them, then
 * read positions and query hits. The last tests pin the coordinate limit that separates inside the
 * world from outside.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;

namespace Darvok.Deterministic.Tests.Physics;

public class ShapeValidationTests
{
    /// <summary>
    /// A row holds a label, a shape and a fragment its message must contain. The tiny sphere is
    /// above zero, 3 raw out of the 65536 that make one unit, so it needs a size check beyond the
    /// sign check. A capsule's height includes both round caps, so radius 1 needs at least 2. The
    /// skewed rotation has squared length 0.25 + 0.25 = 0.5 instead of 1.
    /// </summary>
    public static TheoryData<string, ShapeConfig3D, string> BadShapes => new()
    {
        { "zero sphere", ShapeConfig3D.Sphere(Fixed64.Zero), "sphere radius 0 is not above zero" },
        { "negative sphere", ShapeConfig3D.Sphere(F(-1)), "sphere radius -1 is not above zero" },
        { "flat box", ShapeConfig3D.Box(V(1, 0, 1)), "box half extent y 0 is not above zero" },
        { "negative box", ShapeConfig3D.Box(V(1, 1, -2)), "box half extent z -2 is not above zero" },
        { "tiny sphere", ShapeConfig3D.Sphere(Fixed64.FromRaw(3)), "below the smallest size" },
        { "huge box", ShapeConfig3D.Box(V(1, 100000, 1)), "above the largest size" },
        { "short capsule", ShapeConfig3D.Capsule(F(1), F(1.5)), "capsule height 1.5 is less than twice its radius 1" },
        { "zero capsule", ShapeConfig3D.Capsule(Fixed64.Zero, F(2)), "capsule radius 0 is not above zero" },
        { "no type", default, "is not a sphere, box or capsule" },
        { "skewed rotation", ShapeConfig3D.Box(V(1, 1, 1), default, new FixedQuaternion(F(0.5), Fixed64.Zero, Fixed64.Zero, F(0.5))), "is not normalised" },
        { "far offset", ShapeConfig3D.Sphere(F(1), V(0, 0, 1 << 20)), "position offset" },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void Bad_shapes_are_rejected_with_a_message_naming_the_fault(string _, ShapeConfig3D shape, string expected)
    {
        string? error = shape.Validate();
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // Building must repeat the check by itself, since a caller may never call Validate.
        var thrown = Assert.Throws<ArgumentException>(() => shape.CreateShape());
        Assert.Contains(expected, thrown.Message);
    }

    [Fact]
    public void Sound_shapes_build_with_their_dimensions()
    {
        var capsule = ShapeConfig3D.Capsule(F(0.5), F(2), V(0, 1, 0)).CreateShape();
        Assert.Equal(Shape3DType.Capsule, capsule.Type);
        // The height of 2 includes the caps, so half of the straight part is 2 / 2 - 0.5 = 0.5.
        Assert.Equal(F(0.5), capsule.HalfHeight);
        Assert.Equal(F(2), Fixed64.FromRaw(capsule.ReachRaw)); // offset 1 + radius 0.5 + half height 0.5
        var box = ShapeConfig3D.Box(V(1, 2, 2)).CreateShape();
        // Reach sums the half extents, 1 + 2 + 2 = 5, which bounds the true half diagonal of 3
        // from above.
        Assert.Equal(F(5), Fixed64.FromRaw(box.ReachRaw));
        // The components of this rotation are rounded, so the normalisation check has to tolerate
        // a length slightly off 1.
        Assert.Null(ShapeConfig3D.Box(V(1, 1, 1), default, FixedQuaternion.EulerDegrees(F(0), F(33), F(0))).Validate());
    }

    public static TheoryData<string, StaticCollider3D, string> BadPieces => new()
    {
        { "zero wall", new StaticCollider3D { Name = "North", Shape = ShapeConfig3D.Box(V(0, 1, 1)) }, "static collider 0 'North': box half extent x 0 is not above zero" },
        { "huge position", new StaticCollider3D { Name = "Far", Shape = ShapeConfig3D.Sphere(F(1)), Position = V(1 << 20, 0, 0) }, "static collider 0 'Far': position" },
        { "skewed rotation", new StaticCollider3D { Name = "Bent", Shape = ShapeConfig3D.Sphere(F(1)), Rotation = new FixedQuaternion(F(1), F(1), F(0), F(0)) }, "'Bent': rotation" },
        { "bad layer", new StaticCollider3D { Name = "Odd", Shape = ShapeConfig3D.Sphere(F(1)), Layer = 32 }, "'Odd': layer 32" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_map_with_a_bad_piece_is_rejected_when_the_assets_load(string _, StaticCollider3D piece, string expected)
    {
        var map = new MapAsset(new[] { piece }) { Guid = new AssetGuid(7), Path = "Maps/Broken" };
        var errors = map.Validate();
        Assert.Single(errors);
        Assert.Contains("Maps/Broken", errors[0]);
        Assert.Contains(expected, errors[0]);

        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        var assets = new AssetDatabase();
        assets.Add(map);
        // Adding the map did not throw. The constructor validates the assets, so a broken map
        // stops the simulation before its first tick.
        var thrown = Assert.Throws<InvalidOperationException>(() => new SimulationContext(registry, assets, Array.Empty<SystemBase>()));
        Assert.Contains("Maps/Broken", thrown.Message);
        Assert.Contains(expected, thrown.Message);
    }

    [Fact]
    public void Every_problem_of_a_map_is_listed()
    {
        // The sound wall at index 0 proves that messages use the index in the whole array. Static
        // colliders are reported before map entities, and the first fault does not end the search.
        var map = new MapAsset(
            new[] { Wall(0, 0, 1, 1), new StaticCollider3D { Name = "Bad", Shape = ShapeConfig3D.Sphere(F(-2)) } },
            new[] { new MapEntity3D { Name = "Nothing" } }) { Guid = new AssetGuid(8), Path = "Maps/Two" };
        var errors = map.Validate();
        Assert.Equal(2, errors.Count);
        Assert.Contains("static collider 1 'Bad'", errors[0]);
        Assert.Contains("map entity 0 'Nothing': no entity template is named", errors[1]);
    }

    [Fact]
    public void The_step_ignores_a_collider_whose_shape_was_written_by_hand_into_nonsense()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 0, 5, 0.5) });
        var entity = world.Frame.Create();
        world.Frame.Add(entity, Transform3D.Create(V(0, 1, 0)));
        world.Frame.Add(entity, new PhysicsBody3D { Velocity = V(1, 0, 0) });
        // Filling in Shape3D directly skips ShapeConfig3D's checks, so the step itself must cope
        // with radius -1. The body starts inside the wall, which spans z -0.5 to 0.5, so a shape
        // that took part would be pushed out.
        world.Frame.Add(entity, new PhysicsCollider3D { Shape = new Shape3D { Type = Shape3DType.Sphere, Radius = F(-1) } });
        var hits = new PhysicsHitBuffer3D();

        world.Tick();

        // Moved by its velocity, but never pushed: the shape takes no part in collisions or queries.
        Assert.Equal((Fixed64.One / 60).RawValue, world.PositionOf(entity).X.RawValue);
        Assert.Equal(0, world.Frame.OverlapShape3D(Shape3D.Sphere(F(3)), V(0, 1, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.Dynamic, hits));
    }

    [Fact]
    public void Huge_velocities_are_clamped_instead_of_wrapping()
    {
        var world = new PhysicsWorld();
        // Both extremes matter: negating Fixed64.MinValue overflows, so a clamp built on an
        // unchecked absolute value would let it through.
        var entity = world.Dynamic(V(0, 0, 0), Shape3D.Sphere(F(0.5)), new FixedVector3(Fixed64.MaxValue, Fixed64.MinValue, Fixed64.Zero));
        for (int i = 0; i < 200; i++)
        {
            world.Tick();
        }
        var position = world.PositionOf(entity);
        // The position must rest exactly on the limit; a wrapped sum would reappear on the
        // opposite side.
        Assert.Equal(PhysicsLimits.MaxCoordinate, position.X);
        Assert.Equal(-PhysicsLimits.MaxCoordinate, position.Y);
    }
}

public class RunTimeNonsenseTests
{
    [Fact]
    public void Colliders_beyond_the_world_and_absurd_masses_or_offsets_neither_throw_nor_disturb_the_scene()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 5, 5, 0.5) });
        world.Kinematic(new FixedVector3(Fixed64.MaxValue, Fixed64.Zero, Fixed64.MinValue), Shape3D.Sphere(F(1)));
        var junk = world.Frame.Create();
        world.Frame.Add(junk, Transform3D.Create(V(0, 1, 0)));
        // The transform lies near the scene but the offset does not, and adding the two overflows
        // on y. A wrapped or dropped offset could put the sphere back among the others.
        world.Frame.Add(junk, new PhysicsCollider3D
        {
            Shape = new Shape3D { Type = Shape3DType.Sphere, Radius = F(1), PositionOffset = new FixedVector3(Fixed64.MaxValue, Fixed64.MaxValue, Fixed64.MaxValue) },
        });
        var heavy = world.Dynamic(V(2, 1, 0), Shape3D.Sphere(F(0.5)));
        // Two such masses overflow when added, yet the push must still separate bodies that start
        // 0.5 apart and need 1.
        world.Frame.Get<PhysicsBody3D>(heavy).Mass = Fixed64.MaxValue;
        var other = world.Dynamic(V(2.5, 1, 0), Shape3D.Sphere(F(0.5)));
        world.Frame.Get<PhysicsBody3D>(other).Mass = Fixed64.MaxValue;
        var hits = new PhysicsHitBuffer3D();

        for (int i = 0; i < 10; i++)
        {
            world.Tick();
        }

        Assert.True(FixedVector3.Distance(world.PositionOf(heavy), world.PositionOf(other)) >= F(0.99));
        // Just the two heavy bodies count. Without its offset the junk sphere would be a third
        // hit, 2.25 from the centre against radii of 2 + 1.
        Assert.Equal(2, world.Frame.OverlapShape3D(Shape3D.Sphere(F(2)), V(2.25, 1, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, hits));
        Assert.Equal(0, world.Frame.LineCast3D(V(-3, 1, -3), V(-3, 1, 3), -1, PhysicsQueryKinds.All, hits));
        Assert.Empty(world.Recorder.Log);
    }
}

public class WorldLimitTests
{
    /// <summary>
    /// A raw value of 2^33 is 2^33 / 65536 = 131072 units. The limit itself is inside, and one raw
    /// step beyond it is outside.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData((1L << 33), true)]
    [InlineData(-(1L << 33), true)]
    [InlineData((1L << 33) + 1, false)]
    [InlineData(-(1L << 33) - 1, false)]
    [InlineData(long.MaxValue, false)]
    [InlineData(long.MinValue, false)] // has no absolute value: must not pass as near the origin
    public void A_coordinate_is_within_the_world_up_to_the_limit_on_either_side(long raw, bool within)
    {
        var value = Fixed64.FromRaw(raw);
        Assert.Equal(within, PhysicsLimits.IsWithinWorld(new FixedVector3(value, Fixed64.Zero, Fixed64.Zero)));
        Assert.Equal(within, PhysicsLimits.IsWithinWorld(new FixedVector3(Fixed64.Zero, value, Fixed64.Zero)));
        Assert.Equal(within, PhysicsLimits.IsWithinWorld(new FixedVector3(Fixed64.Zero, Fixed64.Zero, value)));
    }

    [Fact]
    public void Queries_from_the_most_negative_coordinate_find_nothing()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 5, 5, 0.5) });
        var hits = new PhysicsHitBuffer3D();
        // By true distance neither query reaches the wall: the segment runs along z 0 and the wall
        // starts at z 4.5. A hit would mean that arithmetic on the minimum value had wrapped and
        // brought the far point near.
        var far = new FixedVector3(Fixed64.MinValue, Fixed64.One, Fixed64.Zero);
        Assert.Equal(0, world.Frame.LineCast3D(far, V(0, 1, 0), -1, PhysicsQueryKinds.All, hits));
        Assert.Equal(0, world.Frame.OverlapShape3D(Shape3D.Sphere(F(100)), far, FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, hits));
    }
}
