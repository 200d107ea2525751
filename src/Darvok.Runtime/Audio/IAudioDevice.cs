namespace Darvok.Runtime.Audio;

/// <summary>A sound output. The engine keeps time and state itself; a device only makes the sound heard.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True for the device that plays nothing.</summary>
    bool IsSilent { get; }

    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One clip playing on a device.</summary>
public interface IAudioVoice : IDisposable
{
    void Start();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Gain (linear), pitch (playback rate) and pan (-1 left to 1 right).</summary>
    void SetParameters(float gain, float pitch, float pan);
}
