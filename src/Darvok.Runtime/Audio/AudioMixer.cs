namespace Darvok.Runtime.Audio;

/// <summary>
/// Groups of sources with volumes, and parameters exposed by name ("MusicVolume") that set a group's
/// volume in decibels. Values reach the group unchanged, so callers pass decibels.
/// </summary>
public sealed class AudioMixer
{
    public const float SILENT_DECIBELS = -80f;

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups[Master.Name] = Master;
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        if (_groups.ContainsKey(name))
        {
            throw new ArgumentException($"Mixer '{Name}' already has a group named '{name}'.", nameof(name));
        }
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups[name] = group;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Makes the group's volume settable under <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var group))
        {
            return false;
        }
        group.VolumeDecibels = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = 0;
        if (!_exposed.TryGetValue(parameter, out var group))
        {
            return false;
        }
        value = group.VolumeDecibels;
        return true;
    }

    public static float DecibelsToGain(float decibels) => decibels <= SILENT_DECIBELS ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Decibels for a linear gain; 0 and below give <see cref="SILENT_DECIBELS"/>.</summary>
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SILENT_DECIBELS : MathF.Max(SILENT_DECIBELS, 20f * MathF.Log10(gain));
}
