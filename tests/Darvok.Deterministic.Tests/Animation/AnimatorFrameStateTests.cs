/*
 * Checks that an animator's state belongs wholly to the frame that holds it. The tests copy,
 * restore, serialize and re-run frames and then compare variables, states and checksums, with
 * AnimatorFixture supplying the simulation. Variables sit in a heap list that the component refers
 * to, so reads and writes take the frame that owns the list, and heap block counts show whether
 * lists are freed. The last tests exercise the serializer of a single variable without a
 * simulation.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;
using static Darvok.Deterministic.Tests.Animation.AnimatorFixture;

namespace Darvok.Deterministic.Tests.Animation;

/// <summary>The animator's variables live in the frame heap: copies, rollback, removal and snapshots.</summary>
public class AnimatorFrameStateTests
{
    [Fact]
    public void Variables_and_state_roll_back_with_a_frame_copy()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(2));
        // Three ticks leave the robot in the middle of its 0.25 s blend from Idle to Run, so the
        // copy also has a running transition to bring back.
        sim.Step(3);
        var saved = new FrameBase(sim.Context);
        saved.CopyFrom(sim.Frame);
        ulong savedChecksum = saved.CalculateChecksum();

        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.Zero);
        sim.Animator(robot).SetBool(sim.Frame, "dead", true);
        sim.Step(20);
        // Read with the saved frame as owner: the changes made to the live frame must not reach
        // the copy's heap.
        Assert.Equal(Fixed64.FromInt(2), saved.Get<CustomAnimator>(robot).GetFixed(saved, "Speed"));
        Assert.False(saved.Get<CustomAnimator>(robot).GetBool(saved, "dead"));

        sim.Frame.CopyFrom(saved);
        ref var animator = ref sim.Animator(robot);
        Assert.Equal(Fixed64.FromInt(2), animator.GetFixed(sim.Frame, "Speed"));
        Assert.False(animator.GetBool(sim.Frame, "dead"));
        // Index 1 is Run: the blend that was under way at the time of the copy is under way again.
        Assert.Equal(1, animator.NextState);
        Assert.Equal(savedChecksum, sim.Frame.CalculateChecksum());
    }

    [Fact]
    public void Resimulating_from_a_copy_gives_the_same_checksums()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        var start = new FrameBase(sim.Context);
        // Taken before the first run changes the frame, as both runs must start from the same
        // state.
        start.CopyFrom(sim.Frame);

        // Applies a fixed script for 90 ticks and gathers the checksum after each. Inputs depend
        // on the tick index alone, so two frames with equal state must give equal lists.
        List<ulong> Run(FrameBase frame)
        {
            var sums = new List<ulong>();
            for (int tick = 0; tick < 90; tick++)
            {
                ref var animator = ref frame.Get<CustomAnimator>(robot);
                // Speed is 3 for 20 ticks and 0 for the next 20, "dead" holds from tick 51 to 69,
                // and "hit" is set on ticks 0, 17, 34, 51, 68 and 85. Together they drive blends,
                // any-state moves and trigger use.
                animator.SetFixed(frame, "Speed", tick % 40 < 20 ? Fixed64.FromInt(3) : Fixed64.Zero);
                animator.SetBool(frame, "dead", tick is > 50 and < 70);
                if (tick % 17 == 0)
                {
                    animator.SetTrigger(frame, "hit");
                }
                sim.Step(frame: frame);
                sums.Add(frame.CalculateChecksum());
            }
            return sums;
        }

        var first = Run(sim.Frame);
        var replay = new FrameBase(sim.Context);
        replay.CopyFrom(start);
        Assert.Equal(first, Run(replay));
        // Guards the comparison above: a checksum that ignored the animator could give two equal
        // lists of one repeated value.
        Assert.True(first.Distinct().Count() > 80, "the checksum follows the animator's state");
    }

    [Fact]
    public void Removing_the_component_frees_its_variables_and_destroying_the_entity_does_too()
    {
        var sim = new AnimatorFixture();
        // Counted before a robot exists, so a return to this number means that both variable lists
        // have been freed.
        int baseline = sim.Frame.Heap.AllocatedBlocks;
        var first = sim.AddRobot();
        var second = sim.AddRobot();
        Assert.True(sim.Frame.Heap.AllocatedBlocks > baseline);

        Assert.True(sim.Frame.Remove<CustomAnimator>(first));
        Assert.True(sim.Frame.Destroy(second));
        Assert.Equal(baseline, sim.Frame.Heap.AllocatedBlocks);
    }

    [Fact]
    public void The_removal_hook_clears_the_variable_reference()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        // A plain copy of the component: the hook clears this copy's reference, while the one
        // stored in the frame is left as it was. The heap is shared, so the blocks are really
        // freed.
        var animator = sim.Animator(robot);
        int blocks = sim.Frame.Heap.AllocatedBlocks;

        CustomAnimator.OnRemoved(sim.Frame, robot, ref animator);

        Assert.True(animator.Variables.IsNull);
        Assert.False(animator.IsBound);
        // An animator's variable list takes two heap blocks, and both must go.
        Assert.Equal(blocks - 2, sim.Frame.Heap.AllocatedBlocks);
    }

    [Fact]
    public void An_animator_copied_onto_another_entity_gets_a_list_of_its_own()
    {
        var sim = new AnimatorFixture();
        var original = sim.AddRobot();
        sim.Animator(original).SetBool(sim.Frame, "dead", true);
        var copy = sim.Frame.Create();
        // Adds a component whose reference already points at the original's list. Adding must give
        // the copy a new list with the same values; a shared list would be freed with the
        // original.
        sim.Frame.Add(copy, sim.Animator(original));

        Assert.NotEqual(sim.Animator(original).Variables, sim.Animator(copy).Variables);
        Assert.True(sim.Animator(copy).GetBool(sim.Frame, "dead"));

        sim.Frame.Destroy(original);
        // A write and two reads after the original is gone show that the copy doesn't depend on
        // the freed list.
        sim.Animator(copy).SetBool(sim.Frame, "attack", true);
        Assert.True(sim.Animator(copy).GetBool(sim.Frame, "dead"));
        Assert.True(sim.Animator(copy).GetBool(sim.Frame, "attack"));
    }

    [Fact]
    public void A_snapshot_round_trip_restores_the_animator_and_its_checksum()
    {
        var sim = new AnimatorFixture();
        var robots = new[] { sim.AddRobot(), sim.AddRobot(), sim.AddRobot() };
        sim.Animator(robots[0]).SetFixed(sim.Frame, "Speed", F("2.5"));
        sim.Animator(robots[1]).SetBool(sim.Frame, "dead", true);
        sim.Animator(robots[2]).SetTrigger(sim.Frame, "hit");
        sim.Step(4);
        // Removed from the middle robot after stepping, so the snapshot has to carry a gap among
        // the animators and freed space in the heap.
        sim.Frame.Remove<CustomAnimator>(robots[1]);

        var writer = new FrameSerializer(new BitStream(), writing: true);
        sim.Frame.SerializeState(writer);
        // The number is set by hand to match the source frame, so the two frames are at the same
        // tick when they are compared and stepped on.
        var restored = new FrameBase(sim.Context) { Number = sim.Frame.Number };
        restored.SerializeState(new FrameSerializer(new BitStream(writer.Stream.ToArray()), writing: false));

        Assert.Equal(sim.Frame.CalculateChecksum(), restored.CalculateChecksum());
        Assert.False(restored.Has<CustomAnimator>(robots[1]));
        var before = sim.Animator(robots[0]);
        var after = restored.Get<CustomAnimator>(robots[0]);
        Assert.Equal(before.CurrentState, after.CurrentState);
        Assert.Equal(before.NextState, after.NextState);
        // After four ticks robot 0 is three ticks into its blend to Run, so the weight compared
        // here is not zero.
        Assert.Equal(before.BlendWeight, after.BlendWeight);
        Assert.Equal(F("2.5"), after.GetFixed(restored, "Speed"));

        // Both go on identically after the snapshot.
        sim.Step(30);
        sim.Step(30, restored);
        Assert.Equal(sim.Frame.CalculateChecksum(), restored.CalculateChecksum());
    }

    [Fact]
    public void The_checksum_changes_with_a_variable_and_not_with_a_read()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        ulong before = sim.Frame.CalculateChecksum();
        _ = sim.Animator(robot).GetFixed(sim.Frame, "Speed");
        _ = CustomAnimatorView.TryRead(sim.Frame, robot, out _);
        Assert.Equal(before, sim.Frame.CalculateChecksum());

        // The smallest step above zero is enough: the checksum has to cover the variable's exact
        // raw value.
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.Epsilon);
        Assert.NotEqual(before, sim.Frame.CalculateChecksum());
    }

    [Theory]
    [InlineData(AnimatorVariableKind.Bool, 1L)]
    [InlineData(AnimatorVariableKind.Bool, 0L)]
    [InlineData(AnimatorVariableKind.Trigger, 1L)]
    [InlineData(AnimatorVariableKind.Fixed, -123456789L)]
    [InlineData(AnimatorVariableKind.Fixed, long.MaxValue)]
    public void A_variable_round_trips_through_its_element_serializer(AnimatorVariableKind kind, long raw)
    {
        // No fixture is built here, so the serializer must be registered before it can be looked
        // up.
        AnimatorVariable.RegisterSerializer();
        var value = new AnimatorVariable(kind, Fixed64.FromRaw(raw));
        var writer = new FrameSerializer(new BitStream(), writing: true);
        ElementSerializers.Get<AnimatorVariable>()(ref value, writer);

        var read = default(AnimatorVariable);
        ElementSerializers.Get<AnimatorVariable>()(ref read, new FrameSerializer(new BitStream(writer.Stream.ToArray()), writing: false));
        Assert.Equal(value, read);
    }

    [Fact]
    public void An_unknown_variable_kind_in_a_snapshot_is_rejected()
    {
        var writer = new FrameSerializer(new BitStream(), writing: true);
        // Written in the layout the reader expects, a kind byte and then a 64-bit value. The value
        // is present so that the read fails on the kind and not on a stream that ends too early.
        byte kind = 9;
        writer.Stream.Serialize(ref kind);
        writer.Stream.WriteLong(0);

        var read = default(AnimatorVariable);
        Assert.Throws<BitStreamException>(() =>
            AnimatorVariable.Serialize(ref read, new FrameSerializer(new BitStream(writer.Stream.ToArray()), writing: false)));
    }
}
