namespace Darvok.Client.Content.Sounds;

/// <summary>
/// The match loop: 8 bars at 128 beats per minute over D minor and B flat, a driving eighth-note bass, a kick on
/// every beat, a clap on two and four and sixteenth hats; quieter than the menu so the fight stays in front.
/// </summary>
internal static class MatchMusic
{
    public const float BEATS_PER_MINUTE = 128;

    private static readonly int[] _roots = [38, 38, 34, 36];

    public static float[] Synthesize(int sampleRate)
    {
        var beat = 60f / BEATS_PER_MINUTE;
        var bar = beat * 4;
        var writer = new ToneWriter(sampleRate, bar * _roots.Length * 2);
        var random = new Random(11);
        for (var b = 0; b < _roots.Length * 2; b++)
        {
            var root = _roots[b % _roots.Length];
            var start = b * bar;
            for (var q = 0; q < 4; q++)
            {
                var at = start + q * beat;
                writer.Kick(at, 0.4f, 110, 42, 0.25f);
                if (q % 2 == 1)
                {
                    writer.Hat(at, 0.18f, 0.06f, random);
                }
                for (var e = 0; e < 2; e++)
                {
                    var octave = e == 1 && q % 2 == 1 ? 12 : 0;
                    writer.Pluck(at + e * beat / 2, beat * 0.45f, ToneWriter.MidiToHz(root + octave), 0.22f, 0.09f, harmonic: 0.45f);
                }
                for (var s = 0; s < 4; s++)
                {
                    writer.Hat(at + s * beat / 4, s % 2 == 0 ? 0.05f : 0.03f, 0.012f, random);
                }
            }
        }
        return writer.Finish(0.6f);
    }
}
