/*
 * Pins LineCast3D and OverlapShape3D on small scenes whose hits can be worked out by hand: order
 * of hits, filters by kind and layer, buffer limits, shape geometry and refused input. A test
 * builds a world, queries its frame, usually without any tick, and reads the answer from the _hits
 * buffer. Each query replaces that buffer's content, so assertions must come before the next
 * query. Crowd supplies a shared scene, and Describe turns its hits into a short string that shows
 * kind and order.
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

public class QueryTests
{
    /// <summary>
    /// All bits are set, so no layer is filtered out.
    /// </summary>
    private const int ALL_LAYERS = -1;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so hits never carry over from
    /// one test to another.
    /// </summary>
    private readonly PhysicsHitBuffer3D _hits = new();

    [Fact]
    public void A_line_blocked_only_by_an_entity_reports_the_entity()
    {
        // The wall's near face is at z = 19.5, past the line's end at 10, so only the robot is in
        // reach.
        var world = new PhysicsWorld(new[] { Wall(0, 20, 5, 0.5) });
        var robot = world.Dynamic(V(0, 1, 5), Shape3D.Capsule(F(0.5), F(2)));

        int count = world.Frame.LineCast3D(V(0, 1, 0), V(0, 1, 10), ALL_LAYERS, PhysicsQueryKinds.All, _hits);

        Assert.Equal(1, count);
        var hit = _hits[0];
        Assert.Equal(robot, hit.Entity);
        Assert.False(hit.IsStatic);
        Assert.Equal(PhysicsQueryKinds.Dynamic, hit.Kind);
        // The capsule's side is 0.5 in front of its centre at z = 5, and the normal points back
        // towards the start.
        AssertNear(4.5, hit.Distance);
        AssertNear(4.5, hit.Point.Z);
        AssertNear(-1, hit.Normal.Z);
    }

    [Fact]
    public void A_line_through_static_geometry_reports_the_static_hit()
    {
        var world = new PhysicsWorld(new[] { Wall(30, 30, 1, 1, "elsewhere"), Wall(0, 6, 5, 0.5, "across") });

        int count = world.Frame.LineCast3D(V(0, 1, 0), V(0, 1, 10), ALL_LAYERS, PhysicsQueryKinds.All, _hits);

        Assert.Equal(1, count);
        var hit = _hits[0];
        Assert.True(hit.IsStatic);
        // Statics are numbered by their place in the list, so the second wall is 1 although it is
        // the only one hit.
        Assert.Equal(1, hit.StaticIndex);
        Assert.Equal(EntityHandle.None, hit.Entity);
        Assert.Equal(PhysicsQueryKinds.Static, hit.Kind);
        AssertNear(5.5, hit.Distance);
        AssertNear(-1, hit.Normal.Z);
    }

    [Theory]
    [InlineData(-0.2, -10, 0.2, 10)] // along the wall, inside it through many rows of cells
    [InlineData(-8, -9, 8, 9)] // across it at a slant, through several rows and columns
    [InlineData(3, -12, -3, 12)]
    public void A_long_wall_is_reported_once_however_many_cells_the_line_crosses_it_in(double x0, double z0, double x1, double z1)
    {
        // Small pieces set the grid to small cells, so the long wall is listed in many of them.
        var pieces = new List<StaticCollider3D> { Wall(0, 0, 0.5, 12, "long") };
        // The posts stand at z = 40 and x from 40 to 59, clear of all three lines.
        for (int i = 0; i < 20; i++)
        {
            pieces.Add(Wall(40 + i, 40, 0.25, 0.25, "post"));
        }
        var world = new PhysicsWorld(pieces);

        int count = world.Frame.LineCast3D(V(x0, 1, z0), V(x1, 1, z1), ALL_LAYERS, PhysicsQueryKinds.All, _hits);

        // Without removal of duplicates, the wall would be counted once for each cell in which the
        // line meets it.
        Assert.Equal(1, count);
        Assert.Equal(0, _hits[0].StaticIndex);
    }

    [Fact]
    public void Line_hits_come_by_distance_then_static_first_then_by_entity()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 8, 5, 0.5) });
        // The entities are created out of distance order, so creation order can't pass for the
        // right one. From z = 0 the hits lie at 0 for the box around the start, 2 for near, 7.5
        // for the wall and 11 for far.
        var far = world.Trigger(V(0, 1, 12), Shape3D.Sphere(F(1)));
        var near = world.Kinematic(V(0, 1, 3), Shape3D.Sphere(F(1)));
        var inside = world.Trigger(V(0, 1, 0), Shape3D.Box(V(1, 1, 1)));

        int count = world.Frame.LineCast3D(V(0, 1, 0), V(0, 1, 20), ALL_LAYERS, PhysicsQueryKinds.All, _hits);

        Assert.Equal(4, count);
        Assert.Equal(inside, _hits[0].Entity);
        // A line that starts inside a collider hits it at distance zero.
        Assert.Equal(Fixed64.Zero, _hits[0].Distance);
        Assert.Equal(near, _hits[1].Entity);
        AssertNear(2, _hits[1].Distance);
        Assert.True(_hits[2].IsStatic);
        AssertNear(7.5, _hits[2].Distance);
        Assert.Equal(far, _hits[3].Entity);
        AssertNear(11, _hits[3].Distance);
    }

    [Fact]
    public void Equal_distances_order_static_before_entities_and_entities_by_index()
    {
        // Three spheres at the same distance from the line's start, created out of index order.
        var world = new PhysicsWorld(new[] { new StaticCollider3D { Shape = ShapeConfig3D.Sphere(F(1)), Position = V(0, 1, 5) } });
        var a = world.Kinematic(V(0, 1, 5), Shape3D.Sphere(F(1)));
        var b = world.Kinematic(V(0, 1, 5), Shape3D.Sphere(F(1)));
        // This frees index 0 for c while b keeps index 1, so order by index and order by creation
        // give different answers.
        world.Frame.Destroy(a);
        var c = world.Kinematic(V(0, 1, 5), Shape3D.Sphere(F(1)));

        world.Frame.LineCast3D(V(0, 1, 0), V(0, 1, 10), ALL_LAYERS, PhysicsQueryKinds.All, _hits);

        Assert.Equal(3, _hits.Count);
        Assert.True(_hits[0].IsStatic);
        Assert.Equal(c, _hits[1].Entity); // reuses index 0
        Assert.Equal(b, _hits[2].Entity);
    }

    [Theory]
    [InlineData(0, PhysicsQueryKinds.All)]
    [InlineData(-1, PhysicsQueryKinds.None)]
    [InlineData(1 << 5, PhysicsQueryKinds.All)]
    public void An_empty_or_unmatched_mask_finds_nothing(int layerMask, PhysicsQueryKinds kinds)
    {
        // The crowd uses layers 0 to 2 only, so the mask for layer 5 matches nothing even though
        // the line and the sphere meet colliders.
        var world = Crowd();
        Assert.Equal(0, world.Frame.LineCast3D(V(-20, 1, 0), V(20, 1, 0), layerMask, kinds, _hits));
        Assert.Equal(0, world.Frame.OverlapShape3D(Shape3D.Sphere(F(30)), V(0, 1, 0), FixedQuaternion.Identity, layerMask, kinds, _hits));
        Assert.Equal(0, _hits.Count);
    }

    [Theory]
    [InlineData(PhysicsQueryKinds.Static, "static0 static1 fixed")]
    [InlineData(PhysicsQueryKinds.Kinematic, "kinematic")]
    [InlineData(PhysicsQueryKinds.Dynamic, "dynamic")]
    [InlineData(PhysicsQueryKinds.Trigger, "trigger")]
    [InlineData(PhysicsQueryKinds.Static | PhysicsQueryKinds.Trigger, "static0 static1 fixed trigger")]
    [InlineData(PhysicsQueryKinds.All, "static0 static1 fixed dynamic kinematic trigger")]
    public void Overlaps_report_the_kinds_asked_for_statics_first_then_entities_by_index(PhysicsQueryKinds kinds, string expected)
    {
        var world = Crowd();
        // A radius of 30 takes in the whole crowd, so kinds alone decides the result. The collider
        // on an entity without a body counts as Static too, and comes after the map's statics.
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(30)), V(0, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, kinds, _hits);
        Assert.Equal(expected, Describe(world));
    }

    [Fact]
    public void The_layer_mask_selects_colliders_by_layer()
    {
        var world = Crowd();
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(30)), V(0, 1, 0), FixedQuaternion.Identity, 1 << 2, PhysicsQueryKinds.All, _hits);
        // Layer 2 holds the east wall, which is static1, and the trigger.
        Assert.Equal("static1 trigger", Describe(world));
    }

    [Fact]
    public void Disabled_colliders_and_colliders_without_a_transform_are_not_found()
    {
        var world = Crowd();
        foreach (var item in world.Frame.Iterate<PhysicsCollider3D>())
        {
            // The write goes to the component stored in the frame, so the next query sees it
            // without a tick.
            item.Component.Enabled = false;
        }
        // This collider is enabled but has no transform, so it has no place in the world to be
        // found at.
        var loose = world.Frame.Create();
        world.Frame.Add(loose, PhysicsCollider3D.Create(Shape3D.Sphere(F(1))));
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(30)), V(0, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal("static0 static1", Describe(world));
    }

    [Fact]
    public void Touching_is_not_overlapping()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 0, 1, 1) });
        // The wall's face is at x = 1 and the sphere reaches exactly 2 - 1 = 1, so they only
        // touch. At 1.99 it goes in by 0.01 and counts.
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(2, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(0, _hits.Count);
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(1.99, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(1, _hits.Count);
    }

    [Fact]
    public void Rotated_boxes_are_tested_by_their_orientation()
    {
        // A 45-degree diamond: its corner reaches √2 along x, its face only 1 along the diagonal.
        var turned = FixedQuaternion.AngleAxisDegrees(F(45), FixedVector3.Up);
        var world = new PhysicsWorld(new[] { new StaticCollider3D { Shape = ShapeConfig3D.Box(V(1, 1, 1)), Position = V(0, 1, 0), Rotation = turned } });

        // The corner reaches x = 1.414, past the sphere's centre at 1.3, whereas an unturned box
        // would end at 1 and leave a gap of 0.3.
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(0.2)), V(1.3, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(1, _hits.Count);
        // The centre is 0.9 · √2, about 1.27, out along the diagonal, so the face at 1 is 0.27
        // away, more than the radius of 0.2. A test against the turned box's axis-aligned bounds
        // would wrongly report a hit.
        world.Frame.OverlapShape3D(Shape3D.Sphere(F(0.2)), V(0.9, 1, 0.9), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(0, _hits.Count);

        world.Frame.LineCast3D(V(5, 1, 0), V(-5, 1, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(1, _hits.Count);
        AssertNear(5 - System.Math.Sqrt(2), _hits[0].Distance, 0.01);

        // A rotated box query against an axis-aligned wall.
        var wallWorld = new PhysicsWorld(new[] { Wall(0, 0, 1, 1) });
        // Turned, the query box reaches 0.5 · √2, about 0.707, towards the wall, so its corner is
        // at x = 0.893, past the face at 1. Unturned, it stops at 1.1 and misses.
        wallWorld.Frame.OverlapShape3D(Shape3D.Box(V(0.5, 0.5, 0.5)), V(1.6, 1, 0), turned, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(1, _hits.Count);
        wallWorld.Frame.OverlapShape3D(Shape3D.Box(V(0.5, 0.5, 0.5)), V(1.6, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(0, _hits.Count);
    }

    [Fact]
    public void Lines_hit_capsules_on_their_side_and_their_caps()
    {
        var world = new PhysicsWorld();
        // The height of 2 includes both caps, so the capsule spans y 0 to 2 and its straight part
        // runs from 0.5 to 1.5.
        var capsule = world.Kinematic(V(0, 1, 0), Shape3D.Capsule(F(0.5), F(2)));

        // At y = 1.2 the line meets the straight part, so the distance is 5 - 0.5 and the normal
        // is level.
        world.Frame.LineCast3D(V(-5, 1.2, 0), V(5, 1.2, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(capsule, _hits[0].Entity);
        AssertNear(4.5, _hits[0].Distance);
        AssertNear(-1, _hits[0].Normal.X);

        // Straight down the axis, the line meets the top cap at y = 2, which is 8 below the start.
        world.Frame.LineCast3D(V(0, 10, 0), V(0, -10, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        AssertNear(8, _hits[0].Distance);
        AssertNear(1, _hits[0].Normal.Y);

        // The line passes 0.6 from the axis, just outside the radius of 0.5.
        world.Frame.LineCast3D(V(-5, 1, 0.6), V(5, 1, 0.6), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(0, _hits.Count);
    }

    [Fact]
    public void Hits_beyond_the_buffer_drop_the_farthest()
    {
        var world = new PhysicsWorld();
        // The spheres lie at z = 10, 8, 6, 4 and 2, so the last one created is the nearest. A
        // buffer that kept the first three in creation order would keep the wrong ones.
        var spheres = Enumerable.Range(0, 5).Select(i => world.Kinematic(V(0, 1, 10 - 2 * i), Shape3D.Sphere(F(0.5)))).ToArray();
        var small = new PhysicsHitBuffer3D(3);

        world.Frame.LineCast3D(V(0, 1, -1), V(0, 1, 20), ALL_LAYERS, PhysicsQueryKinds.All, small);

        Assert.True(small.Truncated);
        Assert.Equal(new[] { spheres[4], spheres[3], spheres[2] }, small.Hits.ToArray().Select(h => h.Entity));
    }

    [Fact]
    public void Hit_order_is_the_same_across_runs_and_frame_copies()
    {
        // Builds a fresh world for each call, so two runs share no state. The text holds raw
        // values, which makes any difference in bits or order show up in the comparison.
        string Run(Func<PhysicsWorld, Darvok.Deterministic.Frames.FrameBase> pick)
        {
            var world = Crowd();
            for (int i = 0; i < 10; i++)
            {
                world.Tick();
            }
            // The frame is chosen after the ten ticks, so a copy is taken from a stepped frame and
            // not from a new one.
            var frame = pick(world);
            var hits = new PhysicsHitBuffer3D();
            var text = new List<string>();
            frame.LineCast3D(V(-20, 1, 0.2), V(20, 1, 0.1), ALL_LAYERS, PhysicsQueryKinds.All, hits);
            text.AddRange(hits.Hits.ToArray().Select(h => $"{h.StaticIndex}/{h.Entity.Raw}/{h.Distance.RawValue}/{h.Normal}/{h.Point}"));
            frame.OverlapShape3D(Shape3D.Sphere(F(30)), V(0, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, hits);
            text.AddRange(hits.Hits.ToArray().Select(h => $"{h.StaticIndex}/{h.Entity.Raw}/{h.Kind}"));
            return string.Join("\n", text);
        }

        string original = Run(w => w.Frame);
        Assert.Equal(original, Run(w => w.Frame));
        Assert.Equal(original, Run(w =>
        {
            // Systems are never started on this frame; what it knows comes through CopyFrom, and
            // that must be enough to give the same hits.
            var copy = w.NewFrame();
            copy.CopyFrom(w.Frame);
            return copy;
        }));
    }

    [Fact]
    public void Queries_outside_the_world_or_with_unusable_shapes_find_nothing()
    {
        var world = Crowd();
        // The line would run through the sphere at x = 3 and the east wall, but an end outside the
        // allowed coordinates rejects it as a whole.
        Assert.Equal(0, world.Frame.LineCast3D(V(0, 1, 0), V(1 << 20, 1, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits));
        Assert.Equal(0, world.Frame.LineCast3D(V(0, 1, 0), V(0, 1, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits));
        // A default shape and a negative radius give zero hits rather than an exception.
        Assert.Equal(0, world.Frame.OverlapShape3D(default(Shape3D), V(0, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits));
        Assert.Equal(0, world.Frame.OverlapShape3D(ShapeConfig3D.Sphere(F(-3)), V(0, 1, 0), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_without_all_physics_components_still_finds_the_map_walls(bool registerTransforms)
    {
        // Filled by hand instead of through PhysicsComponents.Register, so this frame knows no
        // collider or body type, and in one of the two cases no transform either.
        var registry = new ComponentRegistry();
        if (registerTransforms)
        {
            registry.Register<Transform3D>(serializer: Transform3D.Serialize);
        }
        var map = new MapAsset(new[] { Wall(0, 6, 5, 0.5, "across") }) { Guid = new AssetGuid(MAP_ID), Path = "Maps/Bare" };
        var assets = new AssetDatabase();
        assets.Add(map);
        // There are no systems, and InitSystems isn't called, so the walls must be found from the
        // map alone.
        var frame = new FrameBase(new SimulationContext(registry, assets, Array.Empty<SystemBase>())) { Map = map.Guid };
        if (registerTransforms)
        {
            // Stands on the line in front of the wall, so the query meets a transform in a frame
            // that has no collider type registered.
            frame.Add(frame.Create(), Transform3D.Create(V(0, 1, 3)));
        }

        Assert.Equal(1, frame.LineCast3D(V(0, 1, 0), V(0, 1, 10), ALL_LAYERS, PhysicsQueryKinds.All, _hits));
        Assert.True(_hits[0].IsStatic);
        Assert.Equal(1, frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(0, 1, 6), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits));
        Assert.True(_hits[0].IsStatic);
    }

    [Fact]
    public void Colliders_are_found_by_their_shape_however_far_its_offset_or_the_line_from_the_origin()
    {
        var world = new PhysicsWorld();
        for (int i = 0; i < 20; i++)
        {
            // Entities with a transform and no collider are passed over.
            var marker = world.Frame.Create();
            world.Frame.Add(marker, Transform3D.Create(V(i, 1, 0)));
        }
        // The transform is at z = 0 but the sphere's centre is at z = 12. The probe at 12.6
        // overlaps it, since 0.6 is less than 0.5 + 0.3.
        var offset = world.Kinematic(V(0, 1, 0), Shape3D.Sphere(F(0.5), V(0, 0, 12)));
        var handMade = world.Frame.Create();
        world.Frame.Add(handMade, Transform3D.Create(V(-6, 1, 0)));
        // Made without PhysicsCollider3D.Create, with the shape alone set, and it must be found
        // like the others.
        world.Frame.Add(handMade, new PhysicsCollider3D { Shape = new Shape3D { Type = Shape3DType.Sphere, Radius = F(1) } });
        var far = world.Kinematic(V(60000, 1, 60003), Shape3D.Capsule(F(0.5), F(2)));

        world.Frame.OverlapShape3D(Shape3D.Sphere(F(0.3)), V(0, 1, 12.6), FixedQuaternion.Identity, ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(offset, Assert.Single(_hits.Hits.ToArray()).Entity);
        world.Frame.LineCast3D(V(-10, 1, 0), V(-2, 1, 0), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(handMade, Assert.Single(_hits.Hits.ToArray()).Entity);
        // The sphere's near side is at x = -7, 3 units from the start at -10.
        AssertNear(3, _hits[0].Distance);
        // The line is over 2,000 units long and ends 0.4 from the capsule's axis, inside the
        // radius of 0.5, so the hit depends on its very last stretch.
        world.Frame.LineCast3D(V(59000, 1, 58000), V(60000, 1, 60003.4), ALL_LAYERS, PhysicsQueryKinds.All, _hits);
        Assert.Equal(far, Assert.Single(_hits.Hits.ToArray()).Entity);
    }

    /// <summary>Two walls and one collider of each entity kind near the origin, on a few layers.</summary>
    private static PhysicsWorld Crowd()
    {
        // The order of creation here is the order the expected strings use: both walls, then the
        // bodiless box, dynamic, kinematic and trigger. Layers matter as well, because tests count
        // on layer 2 holding the east wall and the trigger and on layer 5 being empty.
        var world = new PhysicsWorld(new[] { Wall(-8, 0, 0.5, 3, "west"), Wall(8, 0, 0.5, 3, "east", layer: 2) });
        var fixedOne = world.Frame.Create();
        world.Frame.Add(fixedOne, Transform3D.Create(V(0, 1, 4)));
        world.Frame.Add(fixedOne, PhysicsCollider3D.Create(Shape3D.Box(V(1, 1, 1)), layer: 1));
        world.Dynamic(V(-3, 1, 0), Shape3D.Capsule(F(0.5), F(2)), layer: 0);
        world.Kinematic(V(3, 1, 0), Shape3D.Sphere(F(0.5)), layer: 1);
        world.Trigger(V(0, 1, -4), Shape3D.Box(V(1, 1, 1)), layer: 2);
        return world;
    }

    /// <summary>
    /// Reads _hits, so it must follow the query it describes. Map statics are named before the
    /// switch, which leaves its Static arm for entity colliders without a body.
    /// </summary>
    private string Describe(PhysicsWorld world) => string.Join(" ", _hits.Hits.ToArray().Select(h =>
        h.IsStatic ? $"static{h.StaticIndex}" : h.Kind switch
        {
            PhysicsQueryKinds.Static => "fixed",
            PhysicsQueryKinds.Kinematic => "kinematic",
            PhysicsQueryKinds.Dynamic => "dynamic",
            _ => "trigger",
        }));

    /// <summary>
    /// Divides the raw value by 65536 to get a double. The default tolerance of 0.002 is about 131
    /// raw units, room for rounding in the fixed-point roots and divisions.
    /// </summary>
    internal static void AssertNear(double expected, Fixed64 actual, double tolerance = 0.002) =>
        Assert.True(System.Math.Abs(actual.RawValue / 65536.0 - expected) <= tolerance, $"Expected {expected}, got {actual}.");
}
