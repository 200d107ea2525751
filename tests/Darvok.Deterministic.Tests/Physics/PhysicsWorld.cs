/*
 * Sets up a one-map simulation that physics tests fill and step by hand. The constructor registers
 * the components, stores the map and assets, builds the context and starts the systems on Frame.
 * Tests then add entities through the creation helpers and advance with Tick. The recorder is one
 * of the systems, so it receives the enter and exit signals raised during a tick and logs them as
 * text in the order they arrive.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Tests.Physics;

/// <summary>A small physics simulation for tests: culling, physics and map-entity systems plus a trigger recorder.</summary>
public sealed class PhysicsWorld
{
    public const ulong MAP_ID = 100;

    public PhysicsWorld(IEnumerable<StaticCollider3D>? statics = null, IEnumerable<MapEntity3D>? mapEntities = null,
        IEnumerable<AssetObject>? assets = null, CullingArea3D? cullingArea = null)
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        var database = new AssetDatabase();
        Map = new MapAsset(statics, mapEntities) { Guid = new AssetGuid(MAP_ID), Path = "Maps/Test" };
        database.Add(Map);
        foreach (var asset in assets ?? Array.Empty<AssetObject>())
        {
            database.Add(asset);
        }
        Physics = new PhysicsSystem3D();
        Recorder = new TriggerRecorder();
        Context = new SimulationContext(registry, database,
            new SystemBase[] { new CullingSystem3D(cullingArea), Physics, new EntityTemplateSystem(), Recorder });
        // The map is assigned before the systems start, so their initialisation can already see
        // it.
        Frame = NewFrame();
        Frame.Map = Map.Guid;
        Frame.InitSystems();
    }

    public SimulationContext Context { get; }
    public MapAsset Map { get; }
    public PhysicsSystem3D Physics { get; }
    public TriggerRecorder Recorder { get; }
    public FrameBase Frame { get; }

    /// <summary>
    /// A new frame shares this world's context and systems, so the one Recorder logs signals from
    /// whichever frame is ticked. It has no map and no started systems until CopyFrom or the caller
    /// provides them.
    /// </summary>
    public FrameBase NewFrame() => new(Context);

    /// <summary>Advances the frame one tick.</summary>
    public void Tick(FrameBase? frame = null)
    {
        frame ??= Frame;
        // The number rises before the systems run, so signals raised in this update are logged
        // under the new tick.
        frame.Number++;
        Recorder.Tick = frame.Number;
        frame.UpdateSystems();
    }

    /// <summary>
    /// Fixed64 has 16 fractional bits: F(0.5) is raw 32768, and values between two steps go to the
    /// nearest one.
    /// </summary>
    public static Fixed64 F(double value) => Fixed64.FromRaw((long)System.Math.Round(value * 65536));

    public static FixedVector3 V(double x, double y, double z) => new(F(x), F(y), F(z));

    /// <summary>
    /// Centred at y = 1 with half height 1, the wall spans y 0 to 2, so a level line at y = 1 meets
    /// it halfway up.
    /// </summary>
    public static StaticCollider3D Wall(double x, double z, double halfX, double halfZ, string name = "wall", int layer = 0) => new()
    {
        Name = name,
        Position = V(x, 1, z),
        Shape = ShapeConfig3D.Box(V(halfX, 1, halfZ)),
        Layer = layer,
    };

    public EntityHandle Dynamic(FixedVector3 position, Shape3D shape, FixedVector3 velocity = default, int layer = 0)
    {
        var entity = Frame.Create();
        Frame.Add(entity, Transform3D.Create(position));
        Frame.Add(entity, new PhysicsBody3D { Velocity = velocity, Mass = Fixed64.One, Freeze = PhysicsFreeze3D.RotationXZ });
        Frame.Add(entity, PhysicsCollider3D.Create(shape, layer));
        return entity;
    }

    public EntityHandle Kinematic(FixedVector3 position, Shape3D shape, int layer = 0)
    {
        var entity = Frame.Create();
        Frame.Add(entity, Transform3D.Create(position));
        Frame.Add(entity, PhysicsBody3D.CreateKinematic());
        Frame.Add(entity, PhysicsCollider3D.Create(shape, layer));
        return entity;
    }

    /// <summary>
    /// There is no PhysicsBody3D here, so a set of targets gathered by body leaves triggers out.
    /// </summary>
    public EntityHandle Trigger(FixedVector3 position, Shape3D shape, int layer = 0)
    {
        var entity = Frame.Create();
        Frame.Add(entity, Transform3D.Create(position));
        Frame.Add(entity, PhysicsCollider3D.Create(shape, layer, isTrigger: true));
        return entity;
    }

    public FixedVector3 PositionOf(EntityHandle entity, FrameBase? frame = null) => (frame ?? Frame).Get<Transform3D>(entity).Position;
}

/// <summary>Records every trigger signal with its tick.</summary>
public sealed class TriggerRecorder : SystemBase, ISignalOnTriggerEnter3D, ISignalOnTriggerExit3D
{
    public int Tick;

    public List<string> Log { get; } = new();

    public Action<FrameBase, EntityHandle, EntityHandle>? OnEnter { get; set; }

    public void OnTriggerEnter3D(FrameBase frame, EntityHandle trigger, EntityHandle other)
    {
        // The version is logged with the index because a reused slot repeats the index.
        Log.Add($"{frame.Number} enter {trigger.Index}:{trigger.Version} {other.Index}:{other.Version}");
        // Runs inside the system update, after the line is logged, so a test can change the frame
        // while signals are being raised.
        OnEnter?.Invoke(frame, trigger, other);
    }

    public void OnTriggerExit3D(FrameBase frame, EntityHandle trigger, EntityHandle other) =>
        Log.Add($"{frame.Number} exit {trigger.Index}:{trigger.Version} {other.Index}:{other.Version}");
}
