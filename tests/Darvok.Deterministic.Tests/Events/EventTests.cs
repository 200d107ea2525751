/*
 * Checks how events are raised on a frame, compared for identity, delivered to listeners and
 * dropped when a frame is copied. Three small event structs with fixed ids serve as input: one is
 * the parent of another, and one is only accepted in verified ticks. Frame tests go through
 * RaiseEvent, while identity and dispatcher tests skip the frame and take a stored event from the
 * Buffer helper.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Events;

public struct RobotEvent : ISimulationEvent
{
    public EntityHandle Robot;
    public static int EventId => 6;
}

/// <summary>
/// ParentId 6 equals the EventId of RobotEvent, so a RobotEvent listener also receives this event.
/// Both structs begin with the Robot handle, which is the field that listener reads.
/// </summary>
public struct RobotDamaged : ISimulationEvent
{
    public EntityHandle Robot;
    public Fixed64 Damage;
    public static int EventId => 7;
    public static int ParentId => 6;
}

public struct GameStarted : ISimulationEvent
{
    public static int EventId => 13;
    public static bool VerifiedOnly => true;
}

public class EventTests
{
    [Fact]
    public void A_verified_only_event_is_dropped_in_a_predicted_tick_and_kept_in_a_verified_one()
    {
        var frame = TestSimulation.Frame();
        frame.IsVerified = false;
        // GameStarted is refused while the frame is predicted, but RobotDamaged, which has no
        // VerifiedOnly member, still enters. The count is therefore 1 here and 2 after the
        // verified raise.
        Assert.False(frame.RaiseEvent(new GameStarted()));
        Assert.True(frame.RaiseEvent(new RobotDamaged { Damage = 3 }));
        Assert.Equal(1, frame.Events.Count);

        frame.IsVerified = true;
        Assert.True(frame.RaiseEvent(new GameStarted()));
        Assert.Equal(2, frame.Events.Count);
        Assert.True(frame.Events[1].Is<GameStarted>());
    }

    [Fact]
    public void Identity_covers_type_tick_and_every_field()
    {
        var robot = new EntityHandle(3, 1);
        var a = Buffer(5, new RobotDamaged { Robot = robot, Damage = 2 });
        var same = Buffer(5, new RobotDamaged { Robot = robot, Damage = 2 });
        var otherTick = Buffer(6, new RobotDamaged { Robot = robot, Damage = 2 });
        var otherField = Buffer(5, new RobotDamaged { Robot = robot, Damage = 3 });

        Assert.True(a[0].SameAs(same[0]));
        Assert.Equal(a[0].IdentityHash(), same[0].IdentityHash());
        Assert.False(a[0].SameAs(otherTick[0]));
        Assert.False(a[0].SameAs(otherField[0]));
        Assert.True(a.Contains(same[0]));
        Assert.False(a.Contains(otherField[0]));
    }

    [Fact]
    public void Listeners_of_the_parent_receive_child_events_and_owners_unsubscribe_at_once()
    {
        var dispatcher = new EventDispatcher();
        var owner = new object();
        var other = new object();
        var received = new List<string>();
        // This listener is subscribed before the parent's, and the expected list has its entry
        // first, so a change of delivery order fails the test.
        dispatcher.Subscribe(owner, (in RobotDamaged e, EventDelivery d) => received.Add($"damage {e.Damage} @{d.Tick}"));
        dispatcher.Subscribe(owner, (in RobotEvent e, EventDelivery _) => received.Add($"robot {e.Robot.Index}"));
        dispatcher.Subscribe(other, (in GameStarted _, EventDelivery _) => received.Add("started"));

        var events = Buffer(4, new RobotDamaged { Robot = new EntityHandle(2, 1), Damage = 5 });
        dispatcher.Dispatch(events[0], new EventDelivery(4, true));
        dispatcher.UnsubscribeAll(owner);
        dispatcher.Dispatch(events[0], new EventDelivery(4, true));

        Assert.Equal(new[] { "damage 5 @4", "robot 2" }, received);
        // Ids 7 and 13 are RobotDamaged and GameStarted: only the subscriptions of the given owner
        // may go.
        Assert.False(dispatcher.HasListeners(7));
        Assert.True(dispatcher.HasListeners(13));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var dispatcher = new EventDispatcher();
        int calls = 0;
        // The throwing listener is subscribed first, so the counter reaches 1 only if Dispatch
        // contains the exception and carries on.
        dispatcher.Subscribe(this, (in GameStarted _, EventDelivery _) => throw new InvalidOperationException("broken view"));
        dispatcher.Subscribe(this, (in GameStarted _, EventDelivery _) => calls++);
        dispatcher.Dispatch(Buffer(1, new GameStarted())[0], new EventDelivery(1, true));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Copying_a_frame_does_not_carry_the_source_tick_events()
    {
        var context = TestSimulation.Context();
        var source = new Darvok.Deterministic.Frames.FrameBase(context);
        source.RaiseEvent(new RobotDamaged());
        var copy = new Darvok.Deterministic.Frames.FrameBase(context);
        // The copy gets an event of its own first, so a count of 0 proves that CopyFrom clears the
        // target's events as well as leaving out the source's.
        copy.RaiseEvent(new RobotDamaged());
        copy.CopyFrom(source);
        Assert.Equal(0, copy.Events.Count);
        Assert.Equal(1, source.Events.Count);
    }

    private static EventBuffer Buffer<T>(int tick, T ev) where T : unmanaged, ISimulationEvent
    {
        var buffer = new EventBuffer();
        buffer.Add(tick, ev);
        return buffer;
    }
}
