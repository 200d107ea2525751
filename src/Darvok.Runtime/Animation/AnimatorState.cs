/*
 * Pairs an optional clip with a speed and an ordered list of outgoing transitions. Animator
 * multiplies Speed by its own and tries the transitions in the order they were added.
 */
namespace Darvok.Runtime.Animation;

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed = 1f)
{
    public string Name { get; } = name;

    public AnimationClip? Clip { get; } = clip;

    public float Speed { get; set; } = speed;

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorTransition AddTransition(AnimatorState to, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorTransition(to, conditions);
        Transitions.Add(transition);
        return transition;
    }
}
