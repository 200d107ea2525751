/*
 * Synthesizes the clips heard during a match and holds them in one object. Synthesize is the only
 * way to get an instance: it renders a shot for each weapon family, then the single sounds through
 * small helpers. Most helpers layer plucks, kicks and noise in a ToneWriter and finish at a chosen
 * peak, while Fall shapes a sweep directly. The random seeds are fixed, so a given sample rate
 * yields the same sounds on each run.
 */
using Darvok.Client.Content.Art;
using Darvok.Runtime.Audio;

namespace Darvok.Client.Content.Sounds;

/// <summary>The match's sounds, synthesised: a shot per weapon family, hits, explosions, pickups, footsteps, death and respawn.</summary>
public sealed class MatchSounds
{
    private MatchSounds()
    {
    }

    /// <summary>Indexed by <see cref="WeaponFamily"/>.</summary>
    public AudioClip[] Shots { get; private init; } = [];

    public AudioClip Hit { get; private init; } = null!;

    public AudioClip Explosion { get; private init; } = null!;

    public AudioClip Pickup { get; private init; } = null!;

    public AudioClip Footstep { get; private init; } = null!;

    public AudioClip Death { get; private init; } = null!;

    public AudioClip Respawn { get; private init; } = null!;

    public AudioClip Emote { get; private init; } = null!;

    /// <summary>
    /// Relies on Shots being filled in enum order; a value outside the array throws an
    /// IndexOutOfRangeException.
    /// </summary>
    public AudioClip Shot(WeaponFamily family) => Shots[(int)family];

    public static MatchSounds Synthesize(int sampleRate)
    {
        // Needs the families to be numbered from 0 to COUNT - 1 without gaps, as the index is cast
        // straight to a family.
        var shots = new AudioClip[WeaponFamilies.COUNT];
        for (var i = 0; i < shots.Length; i++)
        {
            shots[i] = AudioClip.Create("Shot " + (WeaponFamily)i, ShotSamples((WeaponFamily)i, sampleRate), 1, sampleRate);
        }
        return new MatchSounds
        {
            Shots = shots,
            Hit = AudioClip.Create("Hit", Thud(sampleRate, 220, 0.12f, 7), 1, sampleRate),
            Explosion = AudioClip.Create("Explosion", Boom(sampleRate), 1, sampleRate),
            Pickup = AudioClip.Create("Pickup", Arpeggio(sampleRate, [72, 79, 84], 0.06f), 1, sampleRate),
            Footstep = AudioClip.Create("Footstep", Thud(sampleRate, 90, 0.07f, 11), 1, sampleRate),
            Death = AudioClip.Create("Death", Fall(sampleRate), 1, sampleRate),
            Respawn = AudioClip.Create("Respawn", Arpeggio(sampleRate, [60, 67, 72, 79], 0.08f), 1, sampleRate),
            Emote = AudioClip.Create("Emote", Arpeggio(sampleRate, [76, 72], 0.09f), 1, sampleRate),
        };
    }

    private static float[] ShotSamples(WeaponFamily family, int sampleRate)
    {
        var writer = new ToneWriter(sampleRate, 0.4f);
        // Offsets the seed by the family, so each shot has its own noise pattern that still
        // repeats on each run.
        var random = new Random(17 + (int)family);
        switch (family)
        {
            case WeaponFamily.Gun:
                writer.Kick(0, 0.5f, 900, 200, 0.08f);
                writer.Hat(0, 0.6f, 0.02f, random);
                break;
            case WeaponFamily.Spread:
                writer.Kick(0, 0.7f, 500, 80, 0.18f);
                writer.Hat(0, 0.9f, 0.05f, random);
                break;
            case WeaponFamily.Thrown:
                // The end frequency is above the start, so this kick glides up, from 300 towards
                // 600 Hz; Rocket uses the same trick.
                writer.Kick(0, 0.4f, 300, 600, 0.15f);
                writer.Hat(0.02f, 0.3f, 0.04f, random);
                break;
            case WeaponFamily.Explosive:
                writer.Pluck(0, 0.2f, 180, 0.4f, 0.08f, harmonic: 0.5f);
                writer.Hat(0, 0.3f, 0.03f, random);
                break;
            case WeaponFamily.Rocket:
                writer.Kick(0, 0.6f, 120, 400, 0.35f);
                writer.Hat(0, 0.7f, 0.12f, random);
                break;
            case WeaponFamily.Bouncing:
                writer.Pluck(0, 0.25f, 660, 0.5f, 0.07f, harmonic: 0.6f);
                writer.Pluck(0.05f, 0.2f, 990, 0.3f, 0.05f);
                break;
            // Takes any family without a case of its own, so a newly added one still gets an
            // audible shot.
            default:
                writer.Hat(0, 0.8f, 0.06f, random);
                writer.Kick(0, 0.3f, 1400, 300, 0.12f);
                break;
        }
        return writer.Finish(0.7f);
    }

    /// <summary>
    /// Drops from twice the given pitch to the pitch itself: Hit, at 220, starts at 440 Hz.
    /// </summary>
    private static float[] Thud(int sampleRate, float hz, float seconds, int seed)
    {
        var writer = new ToneWriter(sampleRate, seconds + 0.05f);
        writer.Kick(0, 0.7f, hz * 2, hz, seconds);
        // Hat runs for six times its decay, so a sixth of the length makes the noise end together
        // with the kick.
        writer.Hat(0, 0.3f, seconds / 6, new Random(seed));
        return writer.Finish(0.6f);
    }

    private static float[] Boom(int sampleRate)
    {
        var writer = new ToneWriter(sampleRate, 0.9f);
        writer.Kick(0, 1f, 160, 35, 0.8f);
        // A decay of 0.15 s gives 0.9 s of noise, just the buffer's length, so the tail does not
        // wrap onto the start.
        writer.Hat(0, 1f, 0.15f, new Random(5));
        return writer.Finish(0.85f);
    }

    /// <summary>
    /// Plays the notes in array order, so [76, 72] falls while [72, 79, 84] rises.
    /// </summary>
    private static float[] Arpeggio(int sampleRate, int[] notes, float step)
    {
        // The last note ends step + 0.05 s before the buffer does. For Pickup that is 3 * 0.06 +
        // 0.3 = 0.48 s, with the last note running from 0.12 to 0.37 s.
        var writer = new ToneWriter(sampleRate, notes.Length * step + 0.3f);
        for (var i = 0; i < notes.Length; i++)
        {
            writer.Pluck(i * step, 0.25f, ToneWriter.MidiToHz(notes[i]), 0.4f, 0.1f, harmonic: 0.3f);
        }
        return writer.Finish(0.6f);
    }

    /// <summary>
    /// Sweeps a square wave from 440 down to 80 Hz over half a second. Scaling comes last, so the
    /// envelope cannot lower the final peak of 0.5.
    /// </summary>
    private static float[] Fall(int sampleRate)
    {
        var samples = Synth.Sweep(Waveform.Square, 440, 80, 0.5f, 0.5f, sampleRate);
        Synth.ApplyEnvelope(samples, new Envelope(0.005f, 0.2f, 0.5f, 0.2f), sampleRate);
        return Synth.Normalize(samples, 0.5f);
    }
}
