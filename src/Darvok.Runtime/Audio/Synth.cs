/*
 * Builds sounds as plain float arrays that callers shape, combine and finally wrap with ToClip.
 * Tone and Noise both go through Sweep, which makes one sample at a time from a running phase.
 * ApplyEnvelope and Normalize change and return the array they are given, while Mix and Concat
 * fill a new one. The arrays carry no sample rate, so one rate has to be passed to every step that
 * takes it.
 */
namespace Darvok.Runtime.Audio;

/// <summary>Sound synthesis for the game's generated sounds: oscillators, sweeps, noise, envelopes and mixing (mono).</summary>
public static class Synth
{
    public const int SAMPLE_RATE = 44100;

    public static float[] Tone(Waveform waveform, float frequency, float seconds, float amplitude = 1f, int sampleRate = SAMPLE_RATE, int seed = 1) =>
        Sweep(waveform, frequency, frequency, seconds, amplitude, sampleRate, seed);

    /// <summary>A tone whose frequency glides linearly from <paramref name="startHz"/> to <paramref name="endHz"/>.</summary>
    public static float[] Sweep(Waveform waveform, float startHz, float endHz, float seconds, float amplitude = 1f, int sampleRate = SAMPLE_RATE, int seed = 1)
    {
        // Half a second at 44100 gives 22050 samples; a negative length gives an empty array.
        var count = Math.Max(0, (int)(seconds * sampleRate));
        var samples = new float[count];
        // Seeding here makes the same arguments produce the same noise on the same runtime.
        var random = new Random(seed);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            // Dividing by count - 1 puts the last sample exactly at endHz; a single sample stays
            // at startHz.
            var t = count <= 1 ? 0 : (double)i / (count - 1);
            var frequency = startHz + (endHz - startHz) * t;
            samples[i] = amplitude * Sample(waveform, phase, random);
            // Phase counts cycles and is accumulated, so a changing frequency bends the wave
            // without jumps. At 441 Hz and 44100 samples per second each step adds 0.01, or 100
            // samples per cycle.
            phase += frequency / sampleRate;
            // Keeps phase in [0, 1), the range the waveform formulas expect.
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    public static float[] Noise(float seconds, float amplitude = 1f, int sampleRate = SAMPLE_RATE, int seed = 1) =>
        Tone(Waveform.Noise, 0, seconds, amplitude, sampleRate, seed);

    /// <summary>Shapes <paramref name="samples"/> in place by the envelope over their whole length.</summary>
    public static float[] ApplyEnvelope(float[] samples, Envelope envelope, int sampleRate = SAMPLE_RATE)
    {
        var length = (float)samples.Length / sampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= envelope.LevelAt((float)i / sampleRate, length);
        }
        return samples;
    }

    /// <summary>Sums layers sample by sample (the result as long as the longest), clipped to [-1, 1].</summary>
    public static float[] Mix(params float[][] layers)
    {
        var length = layers.Length == 0 ? 0 : layers.Max(l => l.Length);
        var mixed = new float[length];
        foreach (var layer in layers)
        {
            for (var i = 0; i < layer.Length; i++)
            {
                mixed[i] += layer[i];
            }
        }
        // Clips only after all layers are summed: 0.8 + 0.7 - 0.6 gives 0.9, where clipping along
        // the way would give 0.4.
        for (var i = 0; i < mixed.Length; i++)
        {
            mixed[i] = Math.Clamp(mixed[i], -1f, 1f);
        }
        return mixed;
    }

    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var offset = 0;
        foreach (var part in parts)
        {
            part.CopyTo(result, offset);
            offset += part.Length;
        }
        return result;
    }

    public static float[] Silence(float seconds, int sampleRate = SAMPLE_RATE) => new float[Math.Max(0, (int)(seconds * sampleRate))];

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        // An all-zero or empty array is returned as it is, which avoids dividing by zero.
        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        return samples;
    }

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = SAMPLE_RATE) => AudioClip.Create(name, samples, 1, sampleRate);

    /// <summary>
    /// The triangle rises from -1 at phase 0 to 1 at 0.5, then falls back through 0 at 0.75.
    /// </summary>
    private static float Sample(Waveform waveform, double phase, Random random) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(phase * 2 * Math.PI),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Sawtooth => (float)(2 * phase - 1),
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        _ => (float)(random.NextDouble() * 2 - 1),
    };
}
