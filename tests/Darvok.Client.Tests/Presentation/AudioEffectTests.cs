/*
 * Exercises `AudioEffect` and the audio helpers around it on a headless engine, where time moves
 * only when a test steps it, so delays, pauses and fades can be counted in frames of 0.01 s. The
 * constructor builds one player object with an `AudioSource` and the effect under test, and the
 * tests then call `Play`, `CrossFade` or `PlayMusic`, step the engine and read the source's clip,
 * volume and playing state. The expected ranges follow from the clip lengths and the frame length
 * together.
 */
using Darvok.Client.Presentation.Audio;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Core;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public sealed class AudioEffectTests : IDisposable
{
    private const float FRAME = 0.01f;
    private readonly Engine _engine = Engine.CreateHeadless(new EngineSettings { DataFolder = ClientHarness.NewDataFolder() });
    private readonly AudioEffect _effect;

    public AudioEffectTests()
    {
        _engine.Step(FRAME);
        var player = _engine.CreateObject("Player");
        player.AddComponent<AudioSource>();
        // The seed is fixed so that the choice of clips is the same on each run.
        _effect = player.AddComponent(new AudioEffect { Random = new Random(5) });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The clip is silent, since only its length matters: sample rate times seconds, so the default
    /// lasts 0.25 s. The repeat test counts on that default.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.25f) => AudioClip.Create(name, new float[(int)(Synth.SAMPLE_RATE * seconds)]);

    [Fact]
    public void Two_clips_never_play_twice_in_a_row_and_one_clip_always_plays()
    {
        var a = Clip("a");
        var b = Clip("b");
        _effect.Default = new AudioSetup { Clips = [a, b] };
        var played = new List<AudioClip>();
        for (var i = 0; i < 4; i++)
        {
            _effect.Play(true);
            played.Add(_effect.AudioSource.Clip!);
        }
        // With two clips, no repeat means strict alternation, so four plays give three pairs to
        // compare.
        for (var i = 1; i < played.Count; i++)
        {
            Assert.NotSame(played[i - 1], played[i]);
        }

        _effect.Default = new AudioSetup { Clips = [a] };
        for (var i = 0; i < 3; i++)
        {
            _effect.Play(true);
            Assert.Same(a, _effect.AudioSource.Clip);
        }
    }

    [Fact]
    public void A_pending_delayed_play_counts_as_playing()
    {
        var late = Clip("late");
        _effect.Default = new AudioSetup { Clips = [Clip("default")] };
        _effect.Play(new AudioSetup { Clips = [late], Delay = 0.3f }, false);
        Assert.True(_effect.IsPlaying);
        Assert.False(_effect.AudioSource.IsPlaying);
        // This call does not displace the waiting clip. The delay is 0.3 s, so after 20 frames
        // (0.2 s) the source is still silent, and after 12 more (0.32 s) it plays "late", not the
        // default.
        _effect.Play(false);
        _engine.Step(FRAME, 20);
        Assert.False(_effect.AudioSource.IsPlaying);
        _engine.Step(FRAME, 12);
        Assert.True(_effect.AudioSource.IsPlaying);
        Assert.Same(late, _effect.AudioSource.Clip);
    }

    [Fact]
    public void A_repeated_setup_plays_its_clip_the_given_number_of_times_each_after_the_pause()
    {
        _effect.Play(new AudioSetup { Clips = [Clip("beep")], Repeat = true, RepeatPlayCount = 3, RepeatDelay = 0.5f }, false);
        // The first start is entered by hand and `wasPlaying` begins true, so the loop records
        // only the later changes from silent to playing.
        var starts = new List<double> { 0 };
        var wasPlaying = true;
        for (var i = 0; i < 300; i++)
        {
            _engine.Step(FRAME);
            var playing = _effect.AudioSource.IsPlaying;
            if (playing && !wasPlaying)
            {
                // The two-frame shift bears only on the first gap; in the second it is taken from
                // both starts and cancels out.
                starts.Add(_engine.Time.TimeAsDouble - FRAME * 2);
            }
            wasPlaying = playing;
        }
        Assert.Equal(3, starts.Count);
        // A start follows the last by the clip's 0.25 s plus the 0.5 s pause, 0.75 s, give or take
        // three frames. The 300 frames cover 3 s, so a fourth start, due near 2.25 s, would be
        // caught by the count above.
        Assert.InRange(starts[1] - starts[0], 0.72, 0.78);
        Assert.InRange(starts[2] - starts[1], 0.72, 0.78);
    }

    [Fact]
    public void A_fade_in_shorter_than_a_twentieth_of_a_second_starts_at_full_volume()
    {
        _effect.Play(new AudioSetup { Clips = [Clip("x")], FadeIn = 0.04f, Volume = 0.7f }, false);
        Assert.Equal(0.7f, _effect.AudioSource.Volume);
        _effect.Play(new AudioSetup { Clips = [Clip("y")], FadeIn = 0.5f, Volume = 0.7f }, true);
        Assert.Equal(0f, _effect.AudioSource.Volume);
        // 25 frames are half of the 0.5 s fade, so the volume is near 0.35; 30 more pass its end,
        // where it must equal 0.7 exactly.
        _engine.Step(FRAME, 25);
        Assert.InRange(_effect.AudioSource.Volume, 0.25f, 0.45f);
        _engine.Step(FRAME, 30);
        Assert.Equal(0.7f, _effect.AudioSource.Volume);
    }

    [Fact]
    public void A_cross_fade_fades_the_old_clip_out_before_the_new_one_comes_in()
    {
        var source = _effect.AudioSource;
        source.Clip = Clip("old", 5);
        source.Volume = 1;
        source.Play();
        var next = Clip("new", 5);
        Assert.NotNull(source.CrossFade(_effect, next, 0.2f, 0.2f, 0, 0, 0.8f));
        // After 0.1 s the old clip is halfway through its 0.2 s fade-out. The next 0.4 s cover the
        // rest of it and the 0.2 s fade-in up to 0.8.
        _engine.Step(FRAME, 10);
        Assert.Equal("old", source.Clip!.Name);
        Assert.InRange(source.Volume, 0.35f, 0.65f);
        _engine.Step(FRAME, 40);
        Assert.Same(next, source.Clip);
        Assert.Equal(0.8f, source.Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Music_switched_to_a_setup_without_clips_stops_after_its_fade_out()
    {
        var audio = _engine.CreateObject("Audio").AddComponent<GameAudio>();
        audio.Music = _effect;
        _effect.Default = new AudioSetup { Clips = [Clip("loop", 10)], Loop = true, FadeOut = 0.2f };
        audio.PlayMusic();
        audio.PlayMusic();
        Assert.True(_effect.AudioSource.IsPlaying);
        audio.PlayMusic(new AudioSetup());
        // 0.05 s lies inside the 0.2 s fade-out set on the playing setup, and 0.25 s lies past it.
        _engine.Step(FRAME, 5);
        Assert.True(_effect.AudioSource.IsPlaying);
        _engine.Step(FRAME, 20);
        Assert.False(_effect.IsPlaying);
    }

    [Fact]
    public void Waits_are_rounded_up_to_whole_hundredths_and_shared()
    {
        Assert.Null(WaitCache.Get(0));
        Assert.Equal(0.02f, WaitCache.Get(0.011f)!.Seconds, 5);
        // 0.495 rounds up to 0.50, so both calls must return the same wait object.
        Assert.Same(WaitCache.Get(0.5f), WaitCache.Get(0.495f));
    }
}
