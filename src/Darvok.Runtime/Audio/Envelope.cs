namespace Darvok.Runtime.Audio;

/// <summary>Attack, decay and release in seconds, sustain as a level in [0, 1]; the release ends the sound.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at <paramref name="time"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float LevelAt(float time, float length)
    {
        var releaseStart = MathF.Max(0, length - Release);
        float level;
        if (time < Attack)
        {
            level = time / Attack;
        }
        else if (time < Attack + Decay)
        {
            level = 1f - (1f - Sustain) * (time - Attack) / Decay;
        }
        else
        {
            level = Sustain;
        }
        if (time >= releaseStart && Release > 0)
        {
            level *= MathF.Max(0, 1f - (time - releaseStart) / Release);
        }
        return level;
    }
}
