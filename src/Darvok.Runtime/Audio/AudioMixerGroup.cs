namespace Darvok.Runtime.Audio;

/// <summary>A bus of a mixer: its volume (in decibels) applies to every source routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>0 dB is unchanged; -80 dB and below is silent.</summary>
    public float VolumeDecibels { get; set; }

    public bool Mute { get; set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                if (group.Mute)
                {
                    return 0f;
                }
                gain *= AudioMixer.DecibelsToGain(group.VolumeDecibels);
            }
            return gain;
        }
    }
}
