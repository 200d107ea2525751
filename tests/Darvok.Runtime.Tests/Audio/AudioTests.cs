/*
 * Checks playback timing, mixer gains, generated samples and distance fading without needing a
 * sound card. Playback tests use a headless engine whose steps move the playback time, so
 * positions can be compared with exact sums. The mixer and synthesis tests work on plain objects
 * and sample arrays and need no engine.
 */
using System.Numerics;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Audio;

public class AudioTests
{
    private static AudioClip Clip(float seconds) => Synth.ToClip("beep", Synth.Tone(Waveform.Sine, 440, seconds));

    [Fact]
    public void Without_a_sound_device_sources_keep_time_and_end_when_their_clip_ends()
    {
        using var engine = TestEngine.Create();
        // The timing below relies on the engine keeping time for the source itself, so the silent
        // device is confirmed first.
        Assert.True(engine.Audio.Device.IsSilent);
        var source = engine.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        engine.Step(0.2f);
        Assert.Equal(0.2f, source.PlaybackTime, 4);
        engine.Step(0.2f);
        Assert.True(source.IsPlaying);
        // 0.6 seconds in all passes the 0.5-second clip, so the source stops by itself and drops
        // out of the playing count.
        engine.Step(0.2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingCount);
    }

    [Fact]
    public void Looping_sources_wrap_pitch_speeds_them_up_and_disabling_stops_them()
    {
        using var engine = TestEngine.Create();
        var source = engine.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // At pitch 2, 0.3 seconds plays 0.6 seconds of sound; wrapped at 0.5 that leaves 0.1.
        engine.Step(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.PlaybackTime, 4);
        source.Pause();
        engine.Step(0.3f);
        Assert.Equal(0.1f, source.PlaybackTime, 4);
        // Resumed first, so that it is the disabling which stops the source and not the earlier
        // pause.
        source.UnPause();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mixer_parameters_set_group_volumes_by_name_in_decibels()
    {
        var mixer = new AudioMixer("Master");
        var music = mixer.CreateGroup("Music");
        var effects = mixer.CreateGroup("Effects");
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("EffectsVolume", effects);

        // Gain is 10^(dB/20), so -6.0206 dB halves the signal.
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.False(mixer.SetFloat("Unknown", 0));
        Assert.True(mixer.GetFloat("MusicVolume", out var value));
        Assert.Equal(-6.0206f, value);
        Assert.Equal(0.5f, music.EffectiveGain, 3);
        // A group's gain is multiplied by its parent's: 0.5 * 0.5 = 0.25.
        mixer.Master.VolumeDecibels = -6.0206f;
        Assert.Equal(0.25f, music.EffectiveGain, 3);
        // The formula alone would leave a tiny gain at -80 dB; the exact zero shows that this
        // level counts as silence.
        mixer.SetFloat("EffectsVolume", -80);
        Assert.Equal(0f, effects.EffectiveGain);
        Assert.Throws<ArgumentException>(() => mixer.CreateGroup("Music"));
    }

    [Fact]
    public void Synthesis_makes_clips_of_the_asked_length_shaped_by_the_envelope()
    {
        // The envelope scales a square wave of level 0.5. It starts from zero, holds at half, so
        // the middle sample is 0.5 * 0.5 = 0.25 either way up, and fades to almost nothing at the
        // end.
        var tone = Synth.ApplyEnvelope(Synth.Tone(Waveform.Square, 100, 1f, 0.5f), new Envelope(0.1f, 0.1f, 0.5f, 0.2f));
        Assert.Equal(Synth.SAMPLE_RATE, tone.Length);
        Assert.Equal(0f, tone[0]);
        Assert.InRange(MathF.Abs(tone[Synth.SAMPLE_RATE / 2]), 0.24f, 0.26f);
        Assert.InRange(MathF.Abs(tone[^1]), 0f, 0.01f);
        // The same seed must give the same samples, compared one by one.
        var noise = Synth.Noise(0.1f, seed: 3);
        Assert.Equal(noise, Synth.Noise(0.1f, seed: 3));
        // A mix is as long as its longest input: 0.2 seconds is a fifth of the sample rate.
        var mixed = Synth.Mix(Synth.Tone(Waveform.Sine, 1, 0.1f), Synth.Tone(Waveform.Sine, 1, 0.2f));
        Assert.Equal(Synth.SAMPLE_RATE / 5, mixed.Length);
        Assert.All(mixed, s => Assert.InRange(s, -1f, 1f));
        var clip = Synth.ToClip("c", Synth.Concat(Synth.Silence(0.25f), Synth.Silence(0.25f)));
        Assert.Equal(0.5f, clip.Length, 4);
    }

    [Fact]
    public void Positional_sources_fade_with_distance_from_the_listener()
    {
        using var engine = TestEngine.Create();
        engine.CreateObject("Ears").AddComponent<AudioListener>();
        var source = engine.CreateObject("Source").AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        source.MinDistance = 1;
        source.MaxDistance = 11;
        // Six units away, (6 - 1) / (11 - 1) = 0.5 of the fading range is used up, leaving half
        // the volume. The source lies straight along +X from the listener, hence a pan of 1.
        source.Transform.Position = new Vector3(6, 0, 0);
        var (attenuation, pan) = engine.Audio.Spatialize(source);
        Assert.Equal(0.5f, attenuation, 4);
        Assert.Equal(1f, pan, 4);
        // With no spatial blend the position is ignored: full volume, centred.
        source.SpatialBlend = 0;
        Assert.Equal((1f, 0f), engine.Audio.Spatialize(source));
    }
}
