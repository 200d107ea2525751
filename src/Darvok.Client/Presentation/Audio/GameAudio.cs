using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Runtime.Audio;

namespace Darvok.Client.Presentation.Audio;

/// <summary>The scene's audio service: plays the music and puts the two volume options on the master mixer, in decibels as they are.</summary>
public sealed class GameAudio : GameService
{
    public const string MUSIC_VOLUME_PARAMETER = "MusicVolume";
    public const string EFFECTS_VOLUME_PARAMETER = "EffectsVolume";

    /// <summary>The music player, set by the scene builder.</summary>
    public AudioEffect? Music { get; set; }

    public AudioMixer? MasterMixer { get; set; }

    /// <summary>Plays the music's default setup unless it already plays.</summary>
    public void PlayMusic() => Music?.Play(false);

    /// <summary>Switches to <paramref name="setup"/> unless it already plays; a setup with no clips stops the music.</summary>
    public void PlayMusic(AudioSetup setup)
    {
        if (Music is null)
        {
            return;
        }
        if (setup.Clips.Length == 0)
        {
            Music.Stop(false);
            return;
        }
        Music.Play(setup, true);
    }

    public void StopMusic(bool immediate) => Music?.Stop(immediate);

    public void UpdateVolume()
    {
        if (MasterMixer is null || Context?.RuntimeSettings is not { } settings)
        {
            return;
        }
        MasterMixer.SetFloat(MUSIC_VOLUME_PARAMETER, settings.MusicVolume);
        MasterMixer.SetFloat(EFFECTS_VOLUME_PARAMETER, settings.EffectsVolume);
    }

    protected override void OnActivate()
    {
        UpdateVolume();
        if (Context?.RuntimeSettings is { } settings)
        {
            settings.Options.ChangesSaved += UpdateVolume;
        }
    }

    protected override void OnDeactivate()
    {
        if (Context?.RuntimeSettings is { } settings)
        {
            settings.Options.ChangesSaved -= UpdateVolume;
        }
    }
}
