/*
 * Checks what CustomAnimatorView.TryRead reports for an entity: two states and their weights
 * during a blend, one state with full weight outside it, and false when there is no animator. The
 * tests with an animator step the fixture to a known point, then compare the view with the
 * component or with fixed values.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Tests.Animation;

public class CustomAnimatorViewTests
{
    [Fact]
    public void The_view_shows_both_states_of_a_blend_with_weights_that_add_up_to_one()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Animator(robot).SetFixed(sim.Frame, "Speed", Fixed64.FromInt(3));
        // Eight steps must end inside the blend from idle to run. A change to the fixture's timing
        // can move this point out of the blend and break the checks below.
        sim.Step(8);

        Assert.True(CustomAnimatorView.TryRead(sim.Frame, robot, out var view));
        var animator = sim.Animator(robot);
        Assert.Same(sim.Graph, view.Graph);
        Assert.True(view.IsInTransition);
        Assert.Equal("idle", view.CurrentStateDefinition.Clip);
        Assert.Equal("run", view.NextStateDefinition!.Clip);
        Assert.Equal(animator.CurrentTime, view.CurrentNormalizedTime);
        Assert.Equal(animator.NextTime, view.NextNormalizedTime);
        Assert.Equal(animator.BlendWeight, view.BlendWeight);
        Assert.True(view.BlendWeight > Fixed64.Zero);
        Assert.Equal(Fixed64.One, view.BlendWeight + view.CurrentWeight);
    }

    [Fact]
    public void Outside_a_transition_the_current_state_has_all_the_weight()
    {
        var sim = new AnimatorFixture();
        var robot = sim.AddRobot();
        sim.Step(5);

        Assert.True(CustomAnimatorView.TryRead(sim.Frame, robot, out var view));
        Assert.False(view.IsInTransition);
        Assert.Null(view.NextStateDefinition);
        Assert.Equal("Idle", view.CurrentStateDefinition.Name);
        Assert.Equal(Fixed64.One, view.CurrentWeight);
        // The comparison has no tolerance, so five steps must add up to exactly five ticks.
        Assert.Equal(AnimatorFixture.Tick * 5, view.CurrentNormalizedTime);
    }

    [Fact]
    public void An_entity_without_an_animator_has_no_view()
    {
        var sim = new AnimatorFixture();
        Assert.False(CustomAnimatorView.TryRead(sim.Frame, sim.Frame.Create(), out _));
    }
}
