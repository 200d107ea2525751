using System.Collections;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Routines;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Audio;

/// <summary>Fades of an audio source over frames, run as routines of the component that owns the sound.</summary>
public static class AudioSourceExtensions
{
    private const float INSTANT = 0.05f;

    /// <summary>Fades in to <paramref name="volume"/>; a fade shorter than 0.05 s without delay plays at full volume at once (none returned).</summary>
    public static Routine? FadeIn(this AudioSource source, Behaviour owner, float duration, float delay, float volume)
    {
        if (duration < INSTANT && delay <= 0)
        {
            source.Volume = volume;
            source.Play();
            return null;
        }
        source.Volume = 0;
        return owner.StartRoutine(FadeTo(source, volume, duration, delay));
    }

    /// <summary>Fades out and stops; a short fade without delay, or a source that is not playing, stops at once (none returned).</summary>
    public static Routine? FadeOut(this AudioSource source, Behaviour owner, float duration, float delay)
    {
        if ((duration >= INSTANT || delay > 0) && source.IsPlaying)
        {
            return owner.StartRoutine(FadeTo(source, 0, duration, delay));
        }
        source.Stop();
        source.Volume = 0;
        return null;
    }

    /// <summary>Fades the playing clip out, switches to <paramref name="clip"/> and fades it in.</summary>
    public static Routine? CrossFade(this AudioSource source, Behaviour owner, AudioClip clip, float fadeOut, float fadeIn, float fadeOutDelay, float fadeInDelay, float volume)
    {
        if (fadeOut >= INSTANT && source.IsPlaying)
        {
            return owner.StartRoutine(CrossFadeSteps(source, clip, fadeOut, fadeIn, fadeOutDelay, fadeInDelay, volume));
        }
        source.Stop();
        source.Clip = clip;
        source.Volume = 0;
        return source.FadeIn(owner, fadeIn, fadeOut + fadeOutDelay + fadeInDelay, volume);
    }

    private static IEnumerator CrossFadeSteps(AudioSource source, AudioClip clip, float fadeOut, float fadeIn, float fadeOutDelay, float fadeInDelay, float volume)
    {
        yield return FadeTo(source, 0, fadeOut, fadeOutDelay);
        source.Clip = clip;
        yield return FadeTo(source, volume, fadeIn, fadeInDelay);
    }

    private static IEnumerator FadeTo(AudioSource source, float target, float duration, float delay)
    {
        if (delay > 0)
        {
            yield return WaitCache.Get(delay);
        }
        var start = source.Volume;
        if (!source.IsPlaying)
        {
            source.Play();
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            source.Volume = start + (target - start) * elapsed / duration;
            yield return null;
            elapsed += source.Time.DeltaTime;
        }
        source.Volume = target;
        if (target <= 0)
        {
            source.Stop();
        }
    }
}
