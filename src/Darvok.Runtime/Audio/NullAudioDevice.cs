namespace Darvok.Runtime.Audio;

/// <summary>The device where there is none: voices do nothing, and the engine's own clock still runs them to their end.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsSilent => true;

    public IAudioVoice CreateVoice(AudioClip clip) => NullVoice.Instance;

    public void Dispose()
    {
    }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();

        public void Start()
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetParameters(float gain, float pitch, float pan)
        {
        }

        public void Dispose()
        {
        }
    }
}
