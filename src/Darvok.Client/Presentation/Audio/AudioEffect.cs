/*
 * Plays one sound setup at a time on a single audio source, which it finds or adds on first use.
 * Both Play overloads lead to StartPlay, which picks a clip and either calls PlayClip at once or
 * schedules DelayedPlay to do so after a delay or the previous sound's fade-out. PlayClip
 * configures the source and may schedule the next repetition through the same routine. The field
 * _delayedPlay holds that one waiting routine, so stopping, disabling or replacing a sound can
 * cancel it.
 */
using System.Collections;
using Darvok.Client.Core;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Presentation.Audio;

/// <summary>
/// A reusable sound player beside an audio source: picks a clip of an <see cref="AudioSetup"/> at random
/// (never the same one twice in a row), varies the pitch, and handles delay, fades and repetition.
/// </summary>
public sealed class AudioEffect : CoreBehaviour
{
    private static readonly LogGroup _log = Log.For("Audio");

    private AudioSource? _source;
    private bool _playOnAwake;
    private int _playCount;
    /// <summary>
    /// Index into the current setup's clips; -1 means none has played, so no draw is excluded.
    /// </summary>
    private int _lastPlayedClipIndex = -1;
    private Routine? _delayedPlay;
    private AudioSetup? _currentSetup;

    public AudioSetup Default { get; set; } = new();

    /// <summary>The source's pitch when the effect woke.</summary>
    public float BasePitch { get; private set; } = 1f;

    public AudioSource AudioSource => _source ??= GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();

    /// <summary>Playing, or a delayed play is pending.</summary>
    public bool IsPlaying => (_source?.IsPlaying ?? false) || _delayedPlay is { IsRunning: true };

    /// <summary>The setup last started.</summary>
    public AudioSetup? CurrentSetup => _currentSetup;

    /// <summary>Random source of clip choice and pitch; tests seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void Awake()
    {
        var source = AudioSource;
        BasePitch = source.Pitch;
        _playOnAwake = source.PlayOnAwake;
        // Start-up playback is taken over from the source: OnEnable starts it through Play, so it
        // gets the setup's clip choice, pitch and fades, and happens at each enabling.
        source.PlayOnAwake = false;
        source.Stop();
        if (source.Loop)
        {
            // PlayClip overwrites the source's loop flag from the setup, so a loop set on the
            // source would be lost if it were not carried over.
            Default.Loop = true;
        }
        if (Default.Clips.Length == 0 && source.Clip is not null)
        {
            Default.Clips = [source.Clip];
        }
    }

    protected override void OnEnable()
    {
        AudioSource.Enabled = true;
        if (_playOnAwake)
        {
            Play(false);
        }
    }

    protected override void OnDisable()
    {
        CancelDelayedPlay();
        if (_source is not null)
        {
            _source.Enabled = false;
        }
    }

    public void Play(bool force)
    {
        if (force || !IsPlaying)
        {
            StartPlay(Default);
        }
    }

    public void Play(AudioSetup setup, bool force)
    {
        // Even a forced call does not restart the same setup object while it plays; setups are
        // compared by reference.
        if ((IsPlaying && !force) || (setup == _currentSetup && IsPlaying) || setup.Clips.Length == 0)
        {
            return;
        }
        StartPlay(setup);
    }

    public void Stop(bool forceImmediateStop)
    {
        CancelDelayedPlay();
        if (!forceImmediateStop && _currentSetup is { FadeOut: > 0 } setup)
        {
            AudioSource.FadeOut(this, setup.FadeOut, 0);
        }
        else
        {
            // Also ends a running fade, which would otherwise keep changing the volume.
            StopAllRoutines();
            AudioSource.Stop();
        }
    }

    private void StartPlay(AudioSetup setup)
    {
        var previous = _currentSetup;
        if (setup != previous)
        {
            // The old index refers to another setup's clip array.
            _lastPlayedClipIndex = -1;
            _currentSetup = setup;
        }
        var index = ChooseClip(setup);
        if (index < 0 || setup.Clips[index] is null)
        {
            return;
        }
        CancelDelayedPlay();
        _playCount = 0;
        var fadingOut = previous is not null && AudioSource.IsPlaying && previous.FadeOut > 0.01f;
        if (setup.Delay < 0.01f && !fadingOut)
        {
            PlayClip(index);
            return;
        }
        var delay = setup.Delay;
        if (fadingOut)
        {
            AudioSource.FadeOut(this, previous!.FadeOut, 0);
            // The new clip waits for the old one to fade: a delay of 0.2 s after a 0.5 s fade-out
            // starts it at 0.7 s.
            delay += previous.FadeOut;
        }
        _delayedPlay = StartRoutine(DelayedPlay(index, delay));
    }

    private int ChooseClip(AudioSetup setup)
    {
        var count = setup.Clips.Length;
        if (count == 0)
        {
            _log.Warning($"Cannot play sound on {CachedName} - missing audio clip");
            return -1;
        }
        var index = Random.Next(count);
        // With three clips and 2 played last, drawing 2 gives 0. A single clip maps back to
        // itself, so it can still repeat.
        return index == _lastPlayedClipIndex ? (index + 1) % count : index;
    }

    private void PlayClip(int index)
    {
        var setup = _currentSetup!;
        var source = AudioSource;
        source.Stop();
        // Must precede the fade-in and the repetition started below, or it would stop those too.
        StopAllRoutines();
        _delayedPlay = null;
        _lastPlayedClipIndex = index;
        source.Clip = setup.Clips[index];
        source.Volume = setup.Volume;
        source.Loop = setup.Loop;
        // The random factor lies from -1 up to but below 1: base 1, change 0.1 and a draw of 0.75
        // give a pitch of 1.05.
        source.Pitch = BasePitch + (float)(Random.NextDouble() * 2 - 1) * setup.MaxPitchChange;
        if (setup.FadeIn > 0)
        {
            source.FadeIn(this, setup.FadeIn, 0, setup.Volume);
        }
        else
        {
            source.Play();
        }
        _playCount++;
        // Only StartPlay resets the count, so a RepeatPlayCount of 3 schedules after plays one and
        // two and ends with the third. Values of 0 or 1 give a single play. Repetitions keep the
        // same clip.
        if (setup.Repeat && _playCount < setup.RepeatPlayCount)
        {
            _delayedPlay = StartRoutine(DelayedPlay(index, setup.Clips[index].Length + setup.RepeatDelay));
        }
    }

    private IEnumerator DelayedPlay(int index, float delay)
    {
        if (delay > 0.01f)
        {
            yield return WaitCache.Get(delay);
        }
        // Cleared before PlayClip, which may store the next repetition's routine in this field.
        _delayedPlay = null;
        PlayClip(index);
    }

    private void CancelDelayedPlay()
    {
        if (_delayedPlay is not null)
        {
            StopRoutine(_delayedPlay);
            _delayedPlay = null;
        }
    }
}
