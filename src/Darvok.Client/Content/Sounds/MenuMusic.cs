namespace Darvok.Client.Content.Sounds;

/// <summary>
/// The menu loop: 20 seconds at 96 beats per minute over A minor, F, C and G (two bars each), with a pad, a
/// plucked bass, an eighth-note arpeggio, a soft kick and off-beat hats. The loop is seamless.
/// </summary>
internal static class MenuMusic
{
    public const float BEATS_PER_MINUTE = 96;
    private const int BARS_PER_CHORD = 2;

    // Root (as a MIDI note in the bass octave) and the chord's tones above middle C.
    private static readonly (int Root, int[] Tones)[] _progression =
    [
        (45, [57, 60, 64]), // A minor
        (41, [57, 60, 65]), // F
        (48, [55, 60, 64]), // C
        (43, [55, 59, 62]), // G
    ];

    public static float[] Synthesize(int sampleRate)
    {
        var beat = 60f / BEATS_PER_MINUTE;
        var bar = beat * 4;
        var chordLength = bar * BARS_PER_CHORD;
        var writer = new ToneWriter(sampleRate, chordLength * _progression.Length);
        var random = new Random(7);
        for (var c = 0; c < _progression.Length; c++)
        {
            var (root, tones) = _progression[c];
            var start = c * chordLength;
            foreach (var tone in tones)
            {
                writer.Pad(start, chordLength + 0.3f, ToneWriter.MidiToHz(tone), 0.05f, 0.6f, 0.5f);
            }
            for (var b = 0; b < BARS_PER_CHORD * 4; b++)
            {
                var beatStart = start + b * beat;
                // Bass on beats one and three, a passing eighth before each bar's end.
                if (b % 2 == 0)
                {
                    writer.Pluck(beatStart, beat * 1.8f, ToneWriter.MidiToHz(root), 0.28f, 0.35f, harmonic: 0.3f);
                    writer.Kick(beatStart, 0.35f);
                }
                if (b % 4 == 3)
                {
                    writer.Pluck(beatStart + beat / 2, beat / 2, ToneWriter.MidiToHz(root + 12), 0.16f, 0.12f, harmonic: 0.3f);
                }
                writer.Hat(beatStart + beat / 2, 0.06f, 0.025f, random);
                // The arpeggio climbs the chord an octave up and back: 1-3-5-8-5-3...
                for (var e = 0; e < 2; e++)
                {
                    var step = (b * 2 + e) % 6;
                    var index = step < 4 ? step : 6 - step;
                    var note = index < 3 ? tones[index] + 12 : tones[0] + 24;
                    writer.Pluck(beatStart + e * beat / 2, beat * 0.9f, ToneWriter.MidiToHz(note), 0.07f, 0.22f, harmonic: 0.5f);
                }
            }
        }
        return writer.Finish(0.8f);
    }
}
