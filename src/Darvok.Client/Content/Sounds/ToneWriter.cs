namespace Darvok.Client.Content.Sounds;

/// <summary>Adds notes into a mono buffer that loops: a note running past the end continues at the start, so the loop has no seam.</summary>
internal sealed class ToneWriter(int sampleRate, float seconds)
{
    public int SampleRate { get; } = sampleRate;

    public float[] Samples { get; } = new float[(int)(sampleRate * seconds)];

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A note with a soft attack and an exponential decay; <paramref name="harmonic"/> adds that much of the octave above.</summary>
    public void Pluck(float start, float length, float frequency, float amplitude, float decay, float harmonic = 0, float attack = 0.005f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        // Phases are kept in double: a float phase loses its fraction over a note of a few seconds and adds hiss.
        var step = 2 * Math.PI * frequency / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var envelope = MathF.Min(1, t / attack) * MathF.Exp(-t / decay) * MathF.Min(1, (length - t) / 0.02f);
            var phase = step * i;
            var value = (float)(Math.Sin(phase) + harmonic * Math.Sin(2 * phase));
            Add(first + i, amplitude * envelope * value);
        }
    }

    /// <summary>A held chord tone: slow attack and release, two slightly detuned sines for width.</summary>
    public void Pad(float start, float length, float frequency, float amplitude, float attack, float release)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var stepA = 2 * Math.PI * frequency / SampleRate;
        var stepB = 2 * Math.PI * frequency * 1.004 / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var envelope = MathF.Min(1, t / attack) * MathF.Min(1, (length - t) / release);
            var value = (float)(0.6 * Math.Sin(stepA * i) + 0.4 * Math.Sin(stepB * i) + 0.15 * Math.Sin(3 * stepA * i));
            Add(first + i, amplitude * envelope * value);
        }
    }

    /// <summary>A kick: a sine gliding down from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Kick(float start, float amplitude, float fromHz = 120, float toHz = 45, float length = 0.3f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var frequency = toHz + (fromHz - toHz) * MathF.Exp(-t / 0.04f);
            phase += 2 * Math.PI * frequency / SampleRate;
            Add(first + i, amplitude * MathF.Exp(-t / 0.12f) * (float)Math.Sin(phase));
        }
    }

    /// <summary>A short burst of bright noise (the difference of two noise samples takes the low end out).</summary>
    public void Hat(float start, float amplitude, float decay, Random random)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(decay * 6 * SampleRate);
        var previous = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            Add(first + i, amplitude * MathF.Exp(-t / decay) * (noise - previous) * 0.5f);
            previous = noise;
        }
    }

    /// <summary>Soft-limits the mix and scales its loudest sample to <paramref name="peak"/>.</summary>
    public float[] Finish(float peak)
    {
        var max = 0f;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = MathF.Tanh(Samples[i]);
            max = MathF.Max(max, MathF.Abs(Samples[i]));
        }
        if (max > 0)
        {
            var scale = peak / max;
            for (var i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= scale;
            }
        }
        return Samples;
    }

    private void Add(int index, float value) => Samples[index % Samples.Length] += value;
}
