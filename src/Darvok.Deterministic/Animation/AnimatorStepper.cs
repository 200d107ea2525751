using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Animation;

/// <summary>
/// One tick of one bound animator. Outside a transition the current state advances and then the
/// graph's transitions are tried in authored order; the first that may fire wins. During a
/// transition both states advance and the blend weight rises; a new transition is chosen only
/// once the running one has finished, from the next tick on.
/// </summary>
internal static class AnimatorStepper
{
    public static void Step(FrameBase frame, ref CustomAnimator animator, CustomAnimatorGraph graph, Fixed64 deltaTime)
    {
        var states = graph.CompiledStates;
        if ((uint)animator.CurrentState >= (uint)states.Length)
        {
            // Only a hand-edited or foreign component gets here; restart it rather than index out of range.
            animator.CurrentState = graph.EntryStateIndex;
            animator.CurrentTime = Fixed64.Zero;
            animator.NextState = -1;
        }

        if (animator.IsInTransition)
        {
            StepTransition(ref animator, states, deltaTime);
            return;
        }

        var current = states[animator.CurrentState];
        var before = animator.CurrentTime;
        var after = before + deltaTime * current.Rate; // unwrapped, for exit-time crossings
        animator.CurrentTime = Settle(after, current.Loop);
        TryStartTransition(frame, ref animator, graph, before, after, current.Loop);
    }

    private static void StepTransition(ref CustomAnimator animator, ReadOnlySpan<CompiledState> states, Fixed64 deltaTime)
    {
        if ((uint)animator.NextState >= (uint)states.Length)
        {
            animator.NextState = -1;
            animator.BlendWeight = Fixed64.Zero;
            return;
        }
        var current = states[animator.CurrentState];
        var next = states[animator.NextState];
        animator.CurrentTime = Settle(animator.CurrentTime + deltaTime * current.Rate, current.Loop);
        animator.NextTime = Settle(animator.NextTime + deltaTime * next.Rate, next.Loop);
        animator.TransitionTime += deltaTime;
        if (animator.TransitionTime >= animator.TransitionDuration)
        {
            Arrive(ref animator, animator.NextState, animator.NextTime);
            return;
        }
        animator.BlendWeight = Fixed64.Clamp01(animator.TransitionTime / animator.TransitionDuration);
    }

    private static void TryStartTransition(
        FrameBase frame, ref CustomAnimator animator, CustomAnimatorGraph graph, Fixed64 before, Fixed64 after, bool loop)
    {
        var transitions = graph.CompiledTransitions;
        var conditions = graph.CompiledConditions;
        var variables = frame.ResolveList(animator.Variables);
        for (int i = 0; i < transitions.Length; i++)
        {
            ref readonly var transition = ref transitions[i];
            if (!transition.Usable
                || (transition.From >= 0 ? transition.From != animator.CurrentState : transition.To == animator.CurrentState)
                || (transition.HasExitTime && !ReachedExitTime(transition.ExitTime, before, after, loop))
                || !ConditionsHold(conditions.Slice(transition.FirstCondition, transition.ConditionCount), variables))
            {
                continue;
            }
            ConsumeTriggers(conditions.Slice(transition.FirstCondition, transition.ConditionCount), variables);
            if (transition.BlendTime <= Fixed64.Zero)
            {
                Arrive(ref animator, transition.To, Fixed64.Zero);
                return;
            }
            animator.NextState = transition.To;
            animator.NextTime = Fixed64.Zero;
            animator.TransitionTime = Fixed64.Zero;
            animator.TransitionDuration = transition.BlendTime;
            animator.BlendWeight = Fixed64.Zero;
            return;
        }
    }

    /// <summary>
    /// Whether this tick's advance reached the exit time. A held (non-looping) state fires from
    /// the exit time on; a looping state fires when a pass crosses it, once per pass.
    /// </summary>
    private static bool ReachedExitTime(Fixed64 exit, Fixed64 before, Fixed64 after, bool loop)
    {
        if (!loop)
        {
            return Fixed64.Min(after, Fixed64.One) >= exit;
        }
        // before lies in [0, 1); after may have run past 1 (and past several passes at high speed).
        if (after - before >= Fixed64.One)
        {
            return true;
        }
        return (before < exit && exit <= after) || (before < exit + Fixed64.One && exit + Fixed64.One <= after);
    }

    private static bool ConditionsHold(ReadOnlySpan<CompiledCondition> conditions, HeapListView<AnimatorVariable> variables)
    {
        foreach (ref readonly var condition in conditions)
        {
            var value = variables[condition.Variable].Value;
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != Fixed64.Zero,
                AnimatorConditionMode.IfNot => value == Fixed64.Zero,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    private static void ConsumeTriggers(ReadOnlySpan<CompiledCondition> conditions, HeapListView<AnimatorVariable> variables)
    {
        foreach (ref readonly var condition in conditions)
        {
            if (condition.Kind == AnimatorVariableKind.Trigger)
            {
                variables[condition.Variable].Value = Fixed64.Zero;
            }
        }
    }

    private static void Arrive(ref CustomAnimator animator, int state, Fixed64 time)
    {
        animator.CurrentState = state;
        animator.CurrentTime = time;
        animator.NextState = -1;
        animator.NextTime = Fixed64.Zero;
        animator.TransitionTime = Fixed64.Zero;
        animator.TransitionDuration = Fixed64.Zero;
        animator.BlendWeight = Fixed64.Zero;
    }

    /// <summary>Wraps a looping state's time into [0, 1) and holds a non-looping one at 1.</summary>
    private static Fixed64 Settle(Fixed64 time, bool loop) => loop ? time.Fraction : Fixed64.Min(time, Fixed64.One);
}
