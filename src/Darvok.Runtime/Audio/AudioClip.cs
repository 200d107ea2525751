namespace Darvok.Runtime.Audio;

/// <summary>Sound as PCM samples made in code: floats in [-1, 1], channels interleaved.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Device data made from this clip by the audio device, kept for the clip's lifetime.</summary>
    internal object? DeviceData { get; set; }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int sampleRate = Synth.SAMPLE_RATE)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a multiple of the channel count.", nameof(samples));
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }

    public override string ToString() => Name;
}
