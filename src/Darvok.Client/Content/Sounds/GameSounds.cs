/*
 * Creates the client's clips in code and the mixer groups they are routed to. Synthesize is the
 * way in: it runs the private constructor, which sets up the mixer, and then fills the clip
 * properties from the sample helpers, MatchSounds and the two music classes. One sample rate is
 * passed through to synthesis and clip creation alike. Noise comes from generators with fixed
 * seeds, so the same rate gives the same samples on each run.
 */
using Darvok.Runtime.Audio;

namespace Darvok.Client.Content.Sounds;

/// <summary>
/// Every sound of the client, synthesised once at start-up, and the master mixer they play through
/// (groups "Music" and "Effects", their volumes exposed as "MusicVolume" and "EffectsVolume" in decibels).
/// </summary>
public sealed class GameSounds
{
    public const string RESOURCE_PATH = "Audio/GameSounds";
    public const string MUSIC_GROUP = "Music";
    public const string EFFECTS_GROUP = "Effects";

    /// <summary>
    /// A group has to exist before its volume can be exposed. The parameter names come from
    /// GameAudio, so the names registered here and those used there cannot drift apart.
    /// </summary>
    private GameSounds(AudioMixer mixer)
    {
        Mixer = mixer;
        Music = mixer.CreateGroup(MUSIC_GROUP);
        Effects = mixer.CreateGroup(EFFECTS_GROUP);
        mixer.ExposeVolume(Presentation.Audio.GameAudio.MUSIC_VOLUME_PARAMETER, Music);
        mixer.ExposeVolume(Presentation.Audio.GameAudio.EFFECTS_VOLUME_PARAMETER, Effects);
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Effects { get; }

    /// <summary>
    /// The null! on the clip properties only quiets the compiler: Synthesize sets them all before
    /// it hands out the instance, so a new clip property needs a line there too.
    /// </summary>
    public AudioClip Click { get; private init; } = null!;

    public AudioClip ValueChange { get; private init; } = null!;

    public AudioClip CountdownBeep { get; private init; } = null!;

    /// <summary>The last, higher beep of a countdown.</summary>
    public AudioClip CountdownGo { get; private init; } = null!;

    public AudioClip AnnouncementSting { get; private init; } = null!;

    public AudioClip MenuMusic { get; private init; } = null!;

    public MatchSounds Match { get; private init; } = null!;

    public AudioClip MatchMusic { get; private init; } = null!;

    /// <summary>
    /// The rate given to a clip must be the one its samples were made with, or its pitch and length
    /// change. The 1 marks the clips as mono.
    /// </summary>
    public static GameSounds Synthesize(int sampleRate = Synth.SAMPLE_RATE) => new(new AudioMixer("Master"))
    {
        Click = AudioClip.Create("UI Click", ClickSamples(sampleRate), 1, sampleRate),
        ValueChange = AudioClip.Create("UI Value", Blip(sampleRate, 660, 990, 0.05f, 0.35f), 1, sampleRate),
        CountdownBeep = AudioClip.Create("Countdown Beep", Beep(sampleRate, 880, 0.16f), 1, sampleRate),
        CountdownGo = AudioClip.Create("Countdown Go", Beep(sampleRate, 1320, 0.45f), 1, sampleRate),
        AnnouncementSting = AudioClip.Create("Announcement Sting", Sting(sampleRate), 1, sampleRate),
        MenuMusic = AudioClip.Create("Menu Music", Sounds.MenuMusic.Synthesize(sampleRate), 1, sampleRate),
        Match = MatchSounds.Synthesize(sampleRate),
        MatchMusic = AudioClip.Create("Match Music", Sounds.MatchMusic.Synthesize(sampleRate), 1, sampleRate),
    };

    private static float[] ClickSamples(int sampleRate)
    {
        var writer = new ToneWriter(sampleRate, 0.06f);
        writer.Pluck(0, 0.06f, 1800, 0.5f, 0.012f, harmonic: 0.2f, attack: 0.001f);
        writer.Hat(0, 0.25f, 0.004f, new Random(3));
        return writer.Finish(0.6f);
    }

    /// <summary>
    /// Normalizes after the envelope, so the peak is that of the finished sound and not of the raw
    /// sweep.
    /// </summary>
    private static float[] Blip(int sampleRate, float fromHz, float toHz, float seconds, float peak)
    {
        var samples = Synth.Sweep(Waveform.Sine, fromHz, toHz, seconds, 1f, sampleRate);
        Synth.ApplyEnvelope(samples, new Envelope(0.003f, 0.02f, 0.4f, 0.02f), sampleRate);
        return Synth.Normalize(samples, peak);
    }

    private static float[] Beep(int sampleRate, float frequency, float seconds)
    {
        // The buffer is 0.02 s longer than the note because ToneWriter wraps overruns to the
        // start: a 0.16 s beep gets 0.18 s.
        var writer = new ToneWriter(sampleRate, seconds + 0.02f);
        writer.Pluck(0, seconds, frequency, 0.5f, seconds * 0.6f, harmonic: 0.35f, attack: 0.004f);
        return writer.Finish(0.7f);
    }

    private static float[] Sting(int sampleRate)
    {
        var writer = new ToneWriter(sampleRate, 1.2f);
        int[] rising = [72, 76, 79, 84];
        for (var i = 0; i < rising.Length; i++)
        {
            // Notes start at 0, 0.09, 0.18 and 0.27 s and last 0.5 s, so they ring into each
            // other. MIDI note 72 gives about 523 Hz, and 84 twice that.
            writer.Pluck(i * 0.09f, 0.5f, ToneWriter.MidiToHz(rising[i]), 0.3f, 0.18f, harmonic: 0.4f);
        }
        foreach (var tone in new[] { 60, 67, 72, 76 })
        {
            // The chord enters at 0.36 s, where a fifth rising note would fall (4 * 0.09), and
            // ends at 1.16 s, inside the 1.2 s buffer.
            writer.Pad(0.36f, 0.8f, ToneWriter.MidiToHz(tone), 0.12f, 0.03f, 0.5f);
        }
        return writer.Finish(0.8f);
    }
}
