using Darvok.Runtime.Audio;

namespace Darvok.Client.Presentation.Audio;

/// <summary>How one sound plays: candidate clips (one chosen per play), volume, pitch variation, delay, fades and repetition.</summary>
public sealed class AudioSetup
{
    public AudioClip[] Clips { get; set; } = [];

    public float Volume { get; set; } = 1f;

    /// <summary>Pitch varies by a random amount in [-this, +this] around the base pitch.</summary>
    public float MaxPitchChange { get; set; }

    public float Delay { get; set; }

    public bool Loop { get; set; }

    /// <summary>Plays the clip again after it ends, <see cref="RepeatPlayCount"/> plays in all.</summary>
    public bool Repeat { get; set; }

    public float FadeIn { get; set; }

    /// <summary>Fade-out when the sound is stopped or replaced.</summary>
    public float FadeOut { get; set; }

    public int RepeatPlayCount { get; set; }

    public float RepeatDelay { get; set; }
}
