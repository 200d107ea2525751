/*
 * Builds a physics scene in code and advances it one step at a time. The constructor registers the
 * components, puts the walls into a map asset, creates a frame that refers to that map by its
 * guid, adds the robots and triggers, and initializes the systems last. Tick then sets each
 * robot's velocity and calls the physics system directly instead of updating all the context's
 * systems. Each call continues from the state the last one left, so results depend on how many
 * ticks have run.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;

namespace Darvok.Benchmarks.Physics;

/// <summary>
/// A busy arena of about 100 × 100 units: 400 static wall boxes on a 20 × 20 lattice, 30 dynamic
/// capsule robots and 60 trigger colliders (pickups and bushes) in the lanes between them.
/// </summary>
internal sealed class PhysicsArena
{
    public const int WALLS_PER_SIDE = 20;
    public const int SPACING = 5;
    public const int ROBOTS = 30;
    public const int TRIGGERS = 60;

    private static readonly FixedVector3[] Headings = BuildHeadings();

    public PhysicsArena()
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        var statics = new List<StaticCollider3D>();
        for (int z = 0; z < WALLS_PER_SIDE; z++)
        {
            for (int x = 0; x < WALLS_PER_SIDE; x++)
            {
                // Alternate long walls along x and z, a unit thick, so lanes stay open.
                bool alongX = ((x + z) & 1) == 0;
                // Centres run from 0 to 95 in steps of 5. The extents are halves: 0.5 gives the
                // unit of thickness, 1.5 a length of 3.
                statics.Add(new StaticCollider3D
                {
                    Name = $"wall {x},{z}",
                    Position = new FixedVector3(x * SPACING, 1, z * SPACING),
                    Shape = ShapeConfig3D.Box(alongX ? new FixedVector3(Fixed64.One + Fixed64.Half, 1, Fixed64.Half) : new FixedVector3(Fixed64.Half, 1, Fixed64.One + Fixed64.Half)),
                });
            }
        }
        var map = new MapAsset(statics) { Guid = new AssetGuid(1), Path = "Maps/Bench" };
        var assets = new AssetDatabase();
        assets.Add(map);
        Physics = new PhysicsSystem3D();
        var context = new SimulationContext(registry, assets, new SystemBase[] { new CullingSystem3D(), Physics, new EntityTemplateSystem() });
        Frame = new FrameBase(context) { Map = map.Guid };
        var robotShape = Shape3D.Capsule(Fixed64.Half, Fixed64.Two, new FixedVector3(0, 1, 0));
        for (int i = 0; i < ROBOTS; i++)
        {
            var robot = Frame.Create();
            // Steps of 15 and 20 are multiples of the spacing, and the added 2.5 puts each start
            // midway between lattice lines: robot 7 starts at x 17.5, z 22.5.
            Frame.Add(robot, Transform3D.Create(new FixedVector3((i % 6) * 15 + Fixed64.Half * 5, 0, (i / 6) * 20 + Fixed64.Half * 5)));
            // With rotation frozen, contacts cannot tip the capsules over.
            Frame.Add(robot, PhysicsBody3D.CreateDynamic(Fixed64.One, PhysicsFreeze3D.AllRotation));
            Frame.Add(robot, PhysicsCollider3D.Create(robotShape, layer: 2));
            Robots[i] = robot;
        }
        for (int i = 0; i < TRIGGERS; i++)
        {
            var trigger = Frame.Create();
            // The same 2.5 offset keeps triggers off the walls: trigger 13 sits at x 32.5, z 17.5.
            // Some share a robot's start, such as trigger 0 and robot 0.
            var at = new FixedVector3((i % 10) * 10 + Fixed64.Half * 5, 1, (i / 10) * 15 + Fixed64.Half * 5);
            Frame.Add(trigger, Transform3D.Create(at));
            var shape = (i & 1) == 0 ? Shape3D.Sphere(Fixed64.One) : Shape3D.Box(new FixedVector3(Fixed64.One + Fixed64.Half, 1, Fixed64.One + Fixed64.Half));
            Frame.Add(trigger, PhysicsCollider3D.Create(shape, layer: 3, isTrigger: true));
        }
        Frame.InitSystems();
    }

    public FrameBase Frame { get; }

    public PhysicsSystem3D Physics { get; }

    public EntityHandle[] Robots { get; } = new EntityHandle[ROBOTS];

    /// <summary>Steers every robot as the movement system would (3 units a second, a new heading each second), then steps.</summary>
    public void Tick()
    {
        var frame = Frame;
        frame.Number++;
        // Whole seconds at 60 ticks each. At tick 125 the phase is 2, so robot 7 takes heading (7
        // + 2) & 7 = 1.
        int phase = frame.Number / 60;
        for (int i = 0; i < Robots.Length; i++)
        {
            // Replaces the whole velocity, so whatever the previous step's collisions left in it
            // is discarded.
            frame.Get<PhysicsBody3D>(Robots[i]).Velocity = Headings[(i + phase) & 7];
        }
        Physics.Step(frame);
    }

    private static FixedVector3[] BuildHeadings()
    {
        var headings = new FixedVector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Angles run from 10 to 325 degrees in steps of 45; the extra 10 means no heading is
            // parallel to a wall. Turning about the up axis keeps each one level.
            var turn = FixedQuaternion.AngleAxisDegrees(Fixed64.FromInt(45 * i + 10), FixedVector3.Up);
            headings[i] = turn * new FixedVector3(0, 0, 3);
        }
        return headings;
    }
}
