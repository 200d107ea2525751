using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Animation;

/// <summary>
/// A set of clips on an object that are posed directly rather than through a state machine: each clip has
/// a state (normalized time, weight, enabled) and <see cref="Sample"/> poses the object from the enabled ones.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private readonly List<ClipAnimationState> _states = [];

    /// <summary>The clip the short forms use; the first clip added unless set.</summary>
    public AnimationClip? Clip { get; set; }

    public IReadOnlyList<ClipAnimationState> States => _states;

    public ClipAnimationState AddClip(AnimationClip clip)
    {
        var existing = this[clip.Name];
        if (existing is not null)
        {
            return existing;
        }
        var state = new ClipAnimationState(clip);
        _states.Add(state);
        Clip ??= clip;
        return state;
    }

    /// <summary>The state of the clip named <paramref name="clipName"/>, or none.</summary>
    public ClipAnimationState? this[string clipName] => _states.Find(s => s.Clip.Name == clipName);

    /// <summary>Poses the object from every enabled state with a weight above zero, in the order the clips were added.</summary>
    public void Sample()
    {
        foreach (var state in _states)
        {
            if (state.Enabled && state.Weight > 0)
            {
                state.Clip.SampleNormalized(Object, state.NormalizedTime);
            }
        }
    }
}

/// <summary>Where one clip of a <see cref="ClipAnimation"/> stands.</summary>
public sealed class ClipAnimationState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public string Name => Clip.Name;

    public float NormalizedTime { get; set; }

    public float Weight { get; set; }

    public bool Enabled { get; set; }
}
