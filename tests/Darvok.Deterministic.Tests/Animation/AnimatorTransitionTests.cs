/*
 * Pins down when the animator changes state, tick by tick. Each test sets variables on a robot,
 * steps the fixture and checks the current and next state, the normalized times and the blend
 * weight. A tick is 1092 raw, cut down from 65536 / 60, so sixty ticks make 65520 and fall just
 * short of one second; that is why many limits are reached one tick later than whole seconds
 * suggest. Time advances first and transitions are judged afterwards, and a blend gains weight
 * from the tick after it starts.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using static Darvok.Deterministic.Tests.Animation.AnimatorFixture;

namespace Darvok.Deterministic.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// Positions of the states in AnimatorFixture.RobotGraph; they must change together with its
    /// array.
    /// </summary>
    private const int IDLE = 0, RUN = 1, ATTACK = 2, HURT = 3, DEATH = 4;

    [Fact]
    public void A_new_animator_starts_in_the_entry_state_with_the_default_values()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        ref var animator = ref sim.Animator(robot);

        Assert.True(animator.IsBound);
        Assert.Equal(IDLE, animator.CurrentState);
        // -1 means that no transition is running; 0 can't serve because it is the index of a
        // state.
        Assert.Equal(-1, animator.NextState);
        Assert.True(animator.GetBool(sim.Frame, "idle"));
        Assert.False(animator.GetBool(sim.Frame, "attack"));
        Assert.Equal(Fixed64.Zero, animator.GetFixed(sim.Frame, "Speed"));
    }

    [Fact]
    public void A_fixed_condition_starts_a_blend_whose_weight_rises_each_tick_and_then_finishes()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(3));

        sim.Step();
        ref var animator = ref sim.Animator(robot);
        Assert.Equal(IDLE, animator.CurrentState);
        Assert.Equal(RUN, animator.NextState);
        // The tick that chooses the transition advances Idle by one tick but adds no weight yet.
        Assert.Equal(Fixed64.Zero, animator.BlendWeight);
        Assert.Equal(Tick, animator.CurrentTime);

        // 0.25 s at 60 ticks per second: weight k·tick / 0.25 for 15 ticks, then the arrival.
        var previous = Fixed64.Zero;
        // Run lasts 0.5 s, so its time grows by two ticks per tick. After 15 ticks the blend has
        // run 16380 raw of 16384, still below full weight.
        for (int k = 1; k <= 15; k++)
        {
            sim.Step();
            animator = ref sim.Animator(robot);
            Assert.Equal(RUN, animator.NextState);
            Assert.Equal(Tick * k / F("0.25"), animator.BlendWeight);
            Assert.True(animator.BlendWeight > previous);
            Assert.True(animator.BlendWeight < Fixed64.One);
            Assert.Equal(Tick * 2 * k, animator.NextTime);
            previous = animator.BlendWeight;
        }

        // The 16th blend tick brings 17472 raw, past 16384: Run becomes current and keeps the time
        // it gathered while blending in, 16 steps of two ticks, instead of starting again at zero.
        sim.Step();
        animator = ref sim.Animator(robot);
        Assert.Equal(RUN, animator.CurrentState);
        Assert.False(animator.IsInTransition);
        Assert.Equal(Fixed64.Zero, animator.BlendWeight);
        Assert.Equal(Tick * 2 * 16, animator.CurrentTime);
    }

    [Fact]
    public void A_running_blend_finishes_before_the_next_transition_is_chosen()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(3));
        sim.Step(5);
        // The condition for going back to Idle now holds, but the blend has had just 4 of its 16
        // ticks.
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.Zero);

        // Twelve more ticks complete the blend. The tick of arrival chooses no new transition; the
        // one after it does.
        sim.Step(12);
        Assert.Equal(RUN, sim.Animator(robot).CurrentState);
        Assert.False(sim.Animator(robot).IsInTransition);

        sim.Step();
        Assert.Equal(IDLE, sim.Animator(robot).NextState);
    }

    [Fact]
    public void A_transition_needs_every_condition()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetBool(sim.Frame, "attack", true);
        // "attack" is on but "idle" is still true by default, so one of the two conditions fails
        // and the robot stays in Idle.
        sim.Step(3);
        Assert.Equal(IDLE, sim.Animator(robot).CurrentState);

        sim.Animator(robot).SetBool(sim.Frame, "idle", false);
        sim.Step();
        Assert.Equal(ATTACK, sim.Animator(robot).CurrentState);
        // This transition has no blend time, so the state changes within the tick and the new
        // state starts at zero.
        Assert.Equal(Fixed64.Zero, sim.Animator(robot).CurrentTime);
    }

    [Fact]
    public void A_one_shot_state_holds_at_its_end_and_leaves_at_its_exit_time()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetBool(sim.Frame, "attack", true);
        sim.Animator(robot).SetBool(sim.Frame, "idle", false);
        sim.Step();
        // Puts the entry conditions back to show that Attack runs to its exit time even though
        // they no longer hold.
        sim.Animator(robot).SetBool(sim.Frame, "attack", false);
        sim.Animator(robot).SetBool(sim.Frame, "idle", true);

        // 0.5 s: 30 ticks of 2·tick stay short of the end, the 31st reaches it.
        sim.Step(30);
        Assert.Equal(ATTACK, sim.Animator(robot).CurrentState);
        Assert.False(sim.Animator(robot).IsInTransition);
        Assert.Equal(Tick * 60, sim.Animator(robot).CurrentTime);

        sim.Step();
        // The 31st tick would give 67704 raw; a state that doesn't loop is held at exactly one,
        // which is also its exit time, so the blend to Idle starts in this tick.
        Assert.Equal(Fixed64.One, sim.Animator(robot).CurrentTime);
        Assert.Equal(IDLE, sim.Animator(robot).NextState);

        sim.Step(3);
        Assert.Equal(Fixed64.One, sim.Animator(robot).CurrentTime);
        // The 0.1 s blend needs seven ticks, as six make 6552 raw and fall just short. Three have
        // passed, and these four finish it.
        sim.Step(4);
        Assert.Equal(IDLE, sim.Animator(robot).CurrentState);
    }

    [Fact]
    public void An_any_state_transition_interrupts_a_state_and_does_not_restart_its_own_target()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(3));
        sim.Step(30);
        Assert.Equal(RUN, sim.Animator(robot).CurrentState);

        sim.Animator(robot).SetBool(sim.Frame, "dead", true);
        // With both set, Death wins: the transition to Hurt also requires "dead" to be off.
        sim.Animator(robot).SetTrigger(sim.Frame, "hit");
        sim.Step();
        Assert.Equal(DEATH, sim.Animator(robot).NextState);

        // Long enough for the blend and the whole clip. "dead" stays true throughout, so a
        // transition that restarted its own target would leave the time below one or a blend
        // running.
        sim.Step(200);
        ref var animator = ref sim.Animator(robot);
        Assert.Equal(DEATH, animator.CurrentState);
        Assert.False(animator.IsInTransition);
        Assert.Equal(Fixed64.One, animator.CurrentTime);
        Assert.True(animator.GetBool(sim.Frame, "hit"), "a trigger no transition used stays set");

        animator.SetBool(sim.Frame, "dead", false);
        // With "dead" off, a trigger still set would also meet the conditions for Hurt, and the
        // expected move to Idle would no longer be the one choice.
        animator.ResetTrigger(sim.Frame, "hit");
        sim.Step();
        Assert.Equal(IDLE, sim.Animator(robot).CurrentState);
    }

    [Fact]
    public void A_trigger_is_cleared_by_the_transition_that_fires_on_it()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetTrigger(sim.Frame, "hit");
        Assert.True(sim.Animator(robot).GetBool(sim.Frame, "hit"));

        sim.Step();
        Assert.Equal(HURT, sim.Animator(robot).CurrentState);
        // Using the trigger clears it, so one hit can't start Hurt a second time.
        Assert.False(sim.Animator(robot).GetBool(sim.Frame, "hit"));

        // 0.25 s at 4·tick per tick: the 16th tick reaches the end and returns to Idle at once.
        sim.Step(15);
        Assert.Equal(HURT, sim.Animator(robot).CurrentState);
        sim.Step();
        Assert.Equal(IDLE, sim.Animator(robot).CurrentState);
    }

    [Theory]
    [InlineData("1", "1", 61)]
    [InlineData("1", "1", 600)]
    [InlineData("0.3", "2", 100)]
    [InlineData("0.7", "0.5", 333)]
    [InlineData("0.01", "1", 7)] // more than one pass per tick
    public void A_looping_state_wraps_its_normalized_time(string length, string speed, int ticks)
    {
        var graph = LoopGraph(801, F(length), F(speed));
        var sim = new AnimatorFixture(graph);
        var robot = sim.AddRobot(graph: 801);
        // Speed is divided by length before the tick is multiplied in; fixed-point rounding
        // depends on that order, and the comparison below is exact.
        var perTick = Tick * (F(speed) / F(length));

        for (int n = 1; n <= ticks; n++)
        {
            sim.Step();
            var time = sim.Animator(robot).CurrentTime;
            Assert.True(time >= Fixed64.Zero && time < Fixed64.One, $"tick {n}: {time}");
            // Adding raw steps loses nothing, so the wrapped time equals the fraction of the whole
            // sum. At speed and length 1, tick 61 gives 66612 raw and wraps to 1076.
            Assert.Equal((perTick * n).Fraction, time);
        }
    }

    [Theory]
    [InlineData("0.5", 31)] // 31 ticks of 1092 raw pass 0.5; 30 do not
    [InlineData("0", 61)] // the start of the next pass
    [InlineData("1", 61)]
    public void A_looping_state_leaves_when_a_pass_reaches_the_exit_time(string exitTime, int tick)
    {
        var graph = LoopGraph(802, Fixed64.One, Fixed64.One, F(exitTime));
        var sim = new AnimatorFixture(graph);
        var robot = sim.AddRobot(graph: 802);

        // The tick before must still be in the loop, which pins the exit to one exact tick. An
        // exit time of 0 is not met by the first pass starting there; like 1, it waits for the
        // wrap at tick 61.
        sim.Step(tick - 1);
        Assert.Equal(0, sim.Animator(robot).CurrentState);
        sim.Step();
        Assert.Equal(1, sim.Animator(robot).CurrentState);
    }

    [Fact]
    public void Pointing_an_animator_at_another_graph_restarts_it_there()
    {
        var other = LoopGraph(803, Fixed64.One, Fixed64.One);
        var sim = new AnimatorFixture(other);
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(3));
        sim.Step(40);

        sim.Animator(robot).Graph = new AssetRef<CustomAnimatorGraph>(other.Guid);
        // Changing the reference alone leaves the animator unbound; the system binds it to the new
        // graph during the next step.
        Assert.False(sim.Animator(robot).IsBound);
        int blocks = sim.Frame.Heap.AllocatedBlocks;
        sim.Step();

        ref var animator = ref sim.Animator(robot);
        Assert.True(animator.IsBound);
        Assert.Equal(0, animator.CurrentState);
        // Binding and the first advance happen in the same step, so the time is one tick and not
        // zero.
        Assert.Equal(Tick, animator.CurrentTime);
        // The value 3 set under the old graph is gone and the new graph's default of 1 applies,
        // although both graphs name the variable "Speed".
        Assert.Equal(Fixed64.One, animator.GetFixed(sim.Frame, "Speed"));
        // The old variable list is freed when the new one is allocated, so switching graphs leaks
        // no heap blocks.
        Assert.Equal(blocks, sim.Frame.Heap.AllocatedBlocks);
    }
}
