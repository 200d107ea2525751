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

    private readonly OwnerThread _owner = new("sound device");
    private readonly List<AudioClip> _loaded = [];
    // An alias plays its source's samples: every one still alive is unloaded before any source is.
    private readonly HashSet<Voice> _voices = [];
    private bool _ready;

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
        _owner.Check(nameof(CreateVoice));
        if (!_ready)
        {
            return new Voice(this, null);
        }
        if (clip.DeviceData is not Sound sound)
        {
            sound = Load(clip);
            clip.DeviceData = sound;
            _loaded.Add(clip);
        }
        // A clip without samples loads as a sound without a buffer, and the library reads through that buffer to
        // make an alias: such a clip stays silent.
        if (sound.Stream.Buffer == 0)
        {
            return new Voice(this, null);
        }
        var alias = Rl.LoadSoundAlias(sound);
        var voice = new Voice(this, alias.Stream.Buffer == 0 ? null : alias);
        _voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        _owner.Check(nameof(Dispose));
        if (!_ready)
        {
            return;
        }
        // A voice its source never stopped would go on playing freed samples on the mixing thread.
        foreach (var voice in _voices.ToArray())
        {
            voice.Dispose();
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

    private sealed class Voice(RaylibAudioDevice device, Sound? alias) : IAudioVoice
    {
        private Sound? _alias = alias;

        public void Start()
        {
            if (Live("Start") is { } s)
            {
                Rl.PlaySound(s);
            }
        }

        public void Stop()
        {
            if (Live("Stop") is { } s)
            {
                Rl.StopSound(s);
            }
        }

        public void Pause()
        {
            if (Live("Pause") is { } s)
            {
                Rl.PauseSound(s);
            }
        }

        public void Resume()
        {
            if (Live("Resume") is { } s)
            {
                Rl.ResumeSound(s);
            }
        }

        public void SetParameters(float gain, float pitch, float pan)
        {
            if (Live("SetParameters") is not { } s)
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
            if (Live("Dispose") is { } s)
            {
                Rl.UnloadSoundAlias(s);
                device._voices.Remove(this);
            }
            _alias = null;
        }

        /// <summary>The alias while it and the device are open; a voice outliving the device does nothing.</summary>
        private Sound? Live(string call)
        {
            device._owner.Check(call);
            if (!device._ready)
            {
                _alias = null;
            }
            return _alias;
        }
    }
}
