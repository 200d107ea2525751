using Darvok.Runtime.Audio;
using Darvok.Runtime.Platform.Raylib;

namespace Darvok.Runtime.Tests.Audio;

/// <summary>
/// The library's sound device in this process (on a machine without a sound card, the null ALSA device: silent, but
/// mixing on its own thread as a card would). The only tests that open it, in one class, so they never run at once.
/// </summary>
public class RaylibAudioDeviceTests
{
    // Two seconds of stereo in the mixing format is a block large enough to be given back to the system when freed,
    // so a voice still reading it afterwards ends the process instead of hearing stale memory.
    private static AudioClip LongClip() => AudioClip.Create("tone", [.. Synth.Tone(Waveform.Sine, 440, 2f).SelectMany(s => new[] { s, s })], channels: 2);

    [Fact]
    public void A_clip_without_samples_plays_silently()
    {
        using var device = new RaylibAudioDevice();
        using var voice = device.CreateVoice(AudioClip.Create("empty", []));
        voice.SetParameters(1f, 1f, 0f);
        voice.Start();
        voice.Pause();
        voice.Resume();
        voice.Stop();
    }

    [Fact]
    public void Closing_the_device_while_voices_play_unloads_them_first_and_leaves_them_inert()
    {
        var clip = LongClip();
        for (var round = 0; round < 10; round++)
        {
            var device = new RaylibAudioDevice();
            var voices = Enumerable.Range(0, 8).Select(_ => device.CreateVoice(clip)).ToList();
            foreach (var voice in voices)
            {
                voice.SetParameters(1f, 1.5f, 0f);
                voice.Start();
            }
            // Let the mixing thread start reading them.
            Thread.Sleep(20);
            device.Dispose();
            Thread.Sleep(5);
            foreach (var voice in voices)
            {
                voice.SetParameters(0.5f, 1f, 0f);
                voice.Stop();
                voice.Dispose();
            }
        }
    }

    [Fact]
    public void A_call_from_a_thread_other_than_the_devices_is_refused()
    {
        using var device = new RaylibAudioDevice();
        var clip = AudioClip.Create("click", Synth.Tone(Waveform.Square, 880, 0.05f));
        using var voice = device.CreateVoice(clip);
        Exception?[] errors = [];
        var other = new Thread(() => errors =
        [
            Record.Exception(() => device.CreateVoice(clip)),
            Record.Exception(voice.Start),
            Record.Exception(device.Dispose),
        ]);
        other.Start();
        other.Join();
        Assert.All(errors, error => Assert.IsType<InvalidOperationException>(error));
        // Still usable from its own thread.
        voice.Start();
        voice.Stop();
    }
}
