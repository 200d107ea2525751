using Darvok.Runtime.Animation;

namespace Darvok.Client.Presentation.Effects;

/// <summary>Poses an object from a clip at a normalized time without playing it; the clip's state is left as it was.</summary>
public static class AnimationExtensions
{
    public static void Sample(this ClipAnimation animation, float normalizedTime)
    {
        if (animation.Clip is { } clip)
        {
            animation.Sample(clip.Name, normalizedTime);
        }
    }

    public static void Sample(this ClipAnimation animation, string clipName, float normalizedTime)
    {
        if (animation[clipName] is not { } state)
        {
            return;
        }
        var (time, weight, enabled) = (state.NormalizedTime, state.Weight, state.Enabled);
        state.NormalizedTime = normalizedTime;
        state.Weight = 1;
        state.Enabled = true;
        // Only this clip poses the object: the others are muted for the sample.
        var muted = new List<(ClipAnimationState State, bool Enabled)>();
        foreach (var other in animation.States)
        {
            if (other != state && other.Enabled)
            {
                muted.Add((other, true));
                other.Enabled = false;
            }
        }
        animation.Sample();
        foreach (var (other, wasEnabled) in muted)
        {
            other.Enabled = wasEnabled;
        }
        (state.NormalizedTime, state.Weight, state.Enabled) = (time, weight, enabled);
    }
}
