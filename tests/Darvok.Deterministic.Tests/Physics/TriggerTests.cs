/*
 * Checks the enter and exit signals that triggers raise, as the world's Recorder logs them: tick
 * number, kind, trigger, then the other entity. The step compares the pairs overlapping now with
 * those recorded for the previous tick, and signals the differences. That record lives in the
 * frame, so copying, serializing or restoring a frame carries it along. The rollback tests rely on
 * this: they restore an earlier frame, drop the later log lines and simulate again. Exact log
 * comparisons make a repeated or missing signal fail.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Serialization;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;

namespace Darvok.Deterministic.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The version tells apart two entities that used the same index one after the other.
    /// </summary>
    private static string Id(EntityHandle e) => $"{e.Index}:{e.Version}";

    private static void Run(PhysicsWorld world, int ticks, FrameBase? frame = null)
    {
        for (int i = 0; i < ticks; i++)
        {
            world.Tick(frame);
        }
    }

    [Fact]
    public void Crossing_a_trigger_enters_once_and_leaves_once_in_the_ticks_the_overlap_starts_and_ends()
    {
        var world = new PhysicsWorld();
        var zone = world.Trigger(V(0, 1, 10), Shape3D.Box(V(1, 1, 1)));
        var robot = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)), V(0, 0, 6));
        var hits = new PhysicsHitBuffer3D();
        var inside = new List<int>();

        for (int i = 0; i < 300; i++)
        {
            world.Tick();
            // The query finds the overlapping ticks independently of the signals. The box spans z
            // 9 to 11, so a sphere of radius 0.5 moving 0.1 a tick is inside from about tick 85 to
            // 115.
            if (world.Frame.OverlapShape3D(Shape3D.Sphere(F(0.5)), world.PositionOf(robot), FixedQuaternion.Identity, -1, PhysicsQueryKinds.Trigger, hits) > 0)
            {
                inside.Add(world.Frame.Number);
            }
        }

        // The exit belongs to the first tick without overlap, one after the last tick inside.
        Assert.Equal(new[] { $"{inside[0]} enter {Id(zone)} {Id(robot)}", $"{inside[^1] + 1} exit {Id(zone)} {Id(robot)}" }, world.Recorder.Log);
    }

    [Fact]
    public void Disabling_either_collider_leaves_and_enabling_enters_again()
    {
        var world = new PhysicsWorld();
        var zone = world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        var robot = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        string pair = $"{Id(zone)} {Id(robot)}";

        world.Tick();
        world.Frame.Get<PhysicsCollider3D>(robot).Enabled = false;
        // Two ticks pass while the collider is off: the first signals the exit, the second must
        // stay silent. That puts the next enter at tick 4, and the same pattern on the zone gives
        // 5 and 7.
        Run(world, 2);
        world.Frame.Get<PhysicsCollider3D>(robot).Enabled = true;
        world.Tick();
        world.Frame.Get<PhysicsCollider3D>(zone).Enabled = false;
        Run(world, 2);
        world.Frame.Get<PhysicsCollider3D>(zone).Enabled = true;
        world.Tick();

        Assert.Equal(new[] { $"1 enter {pair}", $"2 exit {pair}", $"4 enter {pair}", $"5 exit {pair}", $"7 enter {pair}" }, world.Recorder.Log);
    }

    [Fact]
    public void Removing_a_collider_or_destroying_either_entity_leaves()
    {
        var world = new PhysicsWorld();
        var zone = world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        var removed = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        var destroyed = world.Dynamic(V(1, 1, 0), Shape3D.Sphere(F(0.5)));
        var otherZone = world.Trigger(V(5, 1, 0), Shape3D.Sphere(F(2)));
        var visitor = world.Dynamic(V(5, 1, 0), Shape3D.Sphere(F(0.5)));

        world.Tick();
        // Three ways for a pair to end: the collider goes, the visitor goes, the trigger goes. The
        // exits still name entities that no longer exist, so the identities must come from the
        // recorded pairs. The second tick afterwards proves that the pairs were dropped.
        world.Frame.Remove<PhysicsCollider3D>(removed);
        world.Frame.Destroy(destroyed);
        world.Frame.Destroy(otherZone);
        world.Tick();
        world.Tick();

        Assert.Equal(new[]
        {
            $"1 enter {Id(zone)} {Id(removed)}",
            $"1 enter {Id(zone)} {Id(destroyed)}",
            $"1 enter {Id(otherZone)} {Id(visitor)}",
            $"2 exit {Id(zone)} {Id(removed)}",
            $"2 exit {Id(zone)} {Id(destroyed)}",
            $"2 exit {Id(otherZone)} {Id(visitor)}",
        }, world.Recorder.Log);
    }

    [Fact]
    public void Triggers_do_not_detect_triggers_or_static_geometry()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 0, 1, 1) });
        world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        world.Trigger(V(1, 1, 0), Shape3D.Sphere(F(2)));
        var dead = world.Kinematic(V(0, 1, 0), Shape3D.Capsule(F(0.5), F(2)));
        // Having a body does not help here: once its collider is a trigger, the other triggers
        // ignore it.
        world.Frame.Get<PhysicsCollider3D>(dead).IsTrigger = true;

        Run(world, 3);

        Assert.Empty(world.Recorder.Log);
    }

    [Fact]
    public void Leaves_come_before_enters_and_each_in_pair_order()
    {
        var world = new PhysicsWorld();
        var a = world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(1)));
        var b = world.Trigger(V(10, 1, 0), Shape3D.Sphere(F(1)));
        var walker = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        var second = world.Dynamic(V(0.2, 1, 20), Shape3D.Sphere(F(0.5)));
        world.Tick();
        // Both teleport in the same tick: the walker from a to b, the second one into a.
        world.Frame.Get<Transform3D>(walker).Position = V(10, 1, 0);
        world.Frame.Get<Transform3D>(second).Position = V(0, 1, 0);
        world.Tick();

        // Pairs sort by trigger first and then by the other entity. That is why a with the second
        // body precedes b with the walker, although the walker was created earlier.
        Assert.Equal(new[]
        {
            $"1 enter {Id(a)} {Id(walker)}",
            $"2 exit {Id(a)} {Id(walker)}",
            $"2 enter {Id(a)} {Id(second)}",
            $"2 enter {Id(b)} {Id(walker)}",
        }, world.Recorder.Log);
    }

    [Fact]
    public void Handlers_may_change_the_scene_inside_the_signal()
    {
        var world = new PhysicsWorld();
        var zone = world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        var robot = world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        // The handler disables the trigger being signalled and creates and destroys entities, so
        // the step must survive changes to the frame's storage between signals. Disabling during
        // tick 1 shows up as an exit in tick 2.
        world.Recorder.OnEnter = (frame, trigger, _) =>
        {
            frame.Get<PhysicsCollider3D>(trigger).Enabled = false;
            frame.Destroy(frame.Create());
            var spawned = frame.Create();
            frame.Add(spawned, Transform3D.Create(V(50, 1, 0)));
        };
        Run(world, 3);
        Assert.Equal(new[] { $"1 enter {Id(zone)} {Id(robot)}", $"2 exit {Id(zone)} {Id(robot)}" }, world.Recorder.Log);
    }

    /// <summary>Three robots crossing two zones at different speeds.</summary>
    private static PhysicsWorld Crossings()
    {
        var world = new PhysicsWorld(new[] { Wall(0, 40, 20, 0.5) });
        world.Trigger(V(0, 1, 10), Shape3D.Box(V(3, 1, 2)));
        world.Trigger(V(2, 1, 25), Shape3D.Sphere(F(3)));
        // This robot and the last one close at 5 + 7 = 12 units a second from 30 apart and meet
        // near z 12.5 after about 2.5 seconds, so the replay has to reproduce a collision as well
        // as crossings.
        world.Dynamic(V(0, 1, 0), Shape3D.Capsule(F(0.5), F(2)), V(0, 0, 5));
        world.Dynamic(V(2, 1, 0), Shape3D.Capsule(F(0.5), F(2)), V(0, 0, 9));
        world.Dynamic(V(-1, 1, 30), Shape3D.Sphere(F(0.5)), V(0.5, 0, -7));
        return world;
    }

    /// <summary>
    /// Tick 1 comes before any crossing, while at 60 and 95 a robot is inside the box zone. A
    /// restored frame must then know about overlaps that began before it was saved.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(95)]
    [InlineData(150)]
    public void A_rollback_and_resimulation_signals_each_crossing_exactly_once(int rollbackTick)
    {
        var straight = Crossings();
        Run(straight, 300);
        // Without an exit in the log, the comparison below could pass on a run in which little
        // happened.
        Assert.Contains(straight.Recorder.Log, line => line.Contains("exit"));

        var world = Crossings();
        var saved = world.NewFrame();
        for (int i = 0; i < 300; i++)
        {
            world.Tick();
            if (world.Frame.Number == rollbackTick)
            {
                saved.CopyFrom(world.Frame);
            }
        }
        // Roll back to the saved tick, forget what was signalled after it, and simulate again.
        world.Frame.CopyFrom(saved);
        // Lines of the saved tick itself stay, because the saved frame already contains its
        // overlaps and will not signal them again.
        world.Recorder.Log.RemoveAll(line => int.Parse(line.Split(' ')[0]) > rollbackTick);
        Run(world, 300 - rollbackTick);

        Assert.Equal(straight.Recorder.Log, world.Recorder.Log);
        Assert.Equal(straight.Frame.CalculateChecksum(), world.Frame.CalculateChecksum());
    }

    [Fact]
    public void A_rollback_to_a_tick_inside_a_trigger_leaves_once_when_the_prediction_changes()
    {
        var world = new PhysicsWorld();
        var zone = world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        var robot = world.Dynamic(V(0, 1, -4), Shape3D.Sphere(F(0.5)), V(0, 0, 6));
        Run(world, 30); // inside from about tick 15
        var saved = world.NewFrame();
        saved.CopyFrom(world.Frame);
        Run(world, 60); // the prediction: walks on through and out

        // At tick 30 the robot is at z -1, and the discarded prediction had already left the zone.
        // If the overlap were remembered outside the frame, the replay would signal a second
        // enter. Reversed, the robot needs about 15 ticks to get back to z -2.5, where the radii 2
        // + 0.5 part.
        world.Frame.CopyFrom(saved);
        world.Recorder.Log.RemoveAll(line => int.Parse(line.Split(' ')[0]) > 30);
        world.Frame.Get<PhysicsBody3D>(robot).Velocity = V(0, 0, -6); // the confirmed input: back out
        Run(world, 60);

        var pair = $"{Id(zone)} {Id(robot)}";
        Assert.Equal(2, world.Recorder.Log.Count);
        Assert.EndsWith($"enter {pair}", world.Recorder.Log[0]);
        Assert.EndsWith($"exit {pair}", world.Recorder.Log[1]);
    }

    [Fact]
    public void The_overlaps_survive_a_snapshot_and_enter_the_checksum()
    {
        var world = new PhysicsWorld();
        world.Trigger(V(0, 1, 0), Shape3D.Sphere(F(2)));
        world.Dynamic(V(0, 1, 0), Shape3D.Sphere(F(0.5)));
        ulong before = world.Frame.CalculateChecksum();
        world.Tick();
        Assert.Equal(1, TriggerOverlapState3D.Count(world.Frame));

        var stream = new BitStream();
        world.Frame.SerializeState(new FrameSerializer(stream, writing: true));
        var restored = world.NewFrame();
        restored.SerializeState(new FrameSerializer(new BitStream(stream.ToArray()), writing: false));
        restored.Number = world.Frame.Number;
        Assert.Equal(world.Frame.CalculateChecksum(), restored.CalculateChecksum());

        world.Recorder.Log.Clear();
        // The restored frame is stepped by the same world, so its signals reach the log that was
        // just cleared.
        world.Tick(restored);
        Assert.Empty(world.Recorder.Log); // still inside: no second enter

        // Same positions, but one frame has no recorded overlap: the checksums differ.
        var fresh = world.NewFrame();
        fresh.CopyFrom(restored);
        // Clearing the record alone must change the checksum, otherwise two peers that disagree on
        // overlaps would look equal until their signals differed.
        fresh.Engine.TriggerOverlaps3D = default;
        Assert.NotEqual(restored.CalculateChecksum(), fresh.CalculateChecksum());
        Assert.NotEqual(before, world.Frame.CalculateChecksum());
    }
}
