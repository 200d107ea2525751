using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Audio;

/// <summary>
/// Plays a clip: volume, pitch, looping, 2D or positional (<see cref="SpatialBlend"/>), routed through a
/// mixer group. Playback time is kept by the engine, so <see cref="IsPlaying"/> and the end of a clip
/// behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }
            Stop();
            _clip = value;
        }
    }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate: 2 plays an octave higher and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0: heard the same everywhere; 1: fully positional, fading with distance from the listener.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Distance within which a positional source is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a positional source is silent.</summary>
    public float MaxDistance { get; set; } = 50f;

    public AudioMixerGroup? OutputGroup { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; set; }

    public void Play()
    {
        if (_clip is null || !IsAttached)
        {
            return;
        }
        StopVoice();
        PlaybackTime = 0;
        _paused = false;
        IsPlaying = true;
        if (!IsActiveAndEnabled)
        {
            IsPlaying = false;
            return;
        }
        Engine.Audio.StartPlaying(this);
        _voice = Engine.Audio.Device.CreateVoice(_clip);
        ApplyParameters();
        _voice.Start();
    }

    public void Stop()
    {
        if (!IsPlaying && !_paused)
        {
            return;
        }
        IsPlaying = false;
        _paused = false;
        PlaybackTime = 0;
        StopVoice();
        if (IsAttached)
        {
            Engine.Audio.StopPlaying(this);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }
        _paused = false;
        IsPlaying = true;
        _voice?.Resume();
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    internal override void OnClonedFrom(Behaviour source)
    {
        _voice = null;
        IsPlaying = false;
        _paused = false;
        PlaybackTime = 0;
    }

    /// <summary>Advances the clock; false once a non-looping clip has ended.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsPlaying || _clip is null)
        {
            return IsPlaying;
        }
        PlaybackTime += deltaTime * Pitch;
        if (PlaybackTime >= _clip.Length)
        {
            if (!Loop || _clip.Length <= 0)
            {
                IsPlaying = false;
                PlaybackTime = 0;
                StopVoice();
                return false;
            }
            PlaybackTime %= _clip.Length;
            // The device clip has ended too; start it over to follow the engine's clock.
            _voice?.Start();
        }
        ApplyParameters();
        return true;
    }

    private void ApplyParameters()
    {
        if (_voice is null)
        {
            return;
        }
        var (attenuation, pan) = Engine.Audio.Spatialize(this);
        var gain = Mute ? 0f : Volume * attenuation * (OutputGroup?.EffectiveGain ?? 1f);
        _voice.SetParameters(gain, Pitch, pan);
    }

    private void StopVoice()
    {
        if (_voice is null)
        {
            return;
        }
        _voice.Stop();
        _voice.Dispose();
        _voice = null;
    }
}
