using Darvok.Runtime.Audio;
using Darvok.Runtime.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>
/// Plays voices as aliases of one loaded sound per clip. When the sound card cannot be opened, voices
/// stay silent; the engine's clock keeps sources behaving the same either way.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static readonly LogGroup _log = Log.For("Audio");

    private bool _ready;
    private readonly List<AudioClip> _loaded = [];

    public RaylibAudioDevice()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitAudioDevice();
        _ready = Rl.IsAudioDeviceReady();
        if (!_ready)
        {
            _log.Warning("No sound device could be opened; sound is silent.");
        }
    }

    public bool IsSilent => !_ready;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_ready)
        {
            return new Voice(null);
        }
        if (clip.DeviceData is not Sound sound)
        {
            sound = Load(clip);
            clip.DeviceData = sound;
            _loaded.Add(clip);
        }
        return new Voice(Rl.LoadSoundAlias(sound));
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        foreach (var clip in _loaded)
        {
            if (clip.DeviceData is Sound sound)
            {
                Rl.UnloadSound(sound);
            }
            clip.DeviceData = null;
        }
        _loaded.Clear();
        Rl.CloseAudioDevice();
        _ready = false;
    }

    private static Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            // The sound copies the samples, so the buffer need only live for this call.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Rl.LoadSoundFromWave(wave);
        }
    }

    private sealed class Voice(Sound? alias) : IAudioVoice
    {
        private Sound? _alias = alias;

        public void Start()
        {
            if (_alias is { } s)
            {
                Rl.PlaySound(s);
            }
        }

        public void Stop()
        {
            if (_alias is { } s)
            {
                Rl.StopSound(s);
            }
        }

        public void Pause()
        {
            if (_alias is { } s)
            {
                Rl.PauseSound(s);
            }
        }

        public void Resume()
        {
            if (_alias is { } s)
            {
                Rl.ResumeSound(s);
            }
        }

        public void SetParameters(float gain, float pitch, float pan)
        {
            if (_alias is not { } s)
            {
                return;
            }
            Rl.SetSoundVolume(s, gain);
            Rl.SetSoundPitch(s, pitch);
            // The library's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
            Rl.SetSoundPan(s, 0.5f - Math.Clamp(pan, -1f, 1f) / 2f);
        }

        public void Dispose()
        {
            if (_alias is { } s)
            {
                Rl.UnloadSoundAlias(s);
                _alias = null;
            }
        }
    }
}
