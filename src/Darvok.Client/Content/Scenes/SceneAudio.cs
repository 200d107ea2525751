using Darvok.Client.Content.Sounds;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Audio;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Content.Scenes;

/// <summary>Every scene's sound: the audio service with its music player, and the UI's pool of sound players.</summary>
internal static class SceneAudio
{
    public const int UI_SOUND_PLAYERS = 4;

    public static GameAudio Build(Scene scene, GameSounds sounds, AudioSetup? music)
    {
        var root = scene.CreateObject("Audio");
        var musicObject = root.CreateChild("Music");
        var musicSource = musicObject.AddComponent<AudioSource>();
        musicSource.OutputGroup = sounds.Music;
        var musicEffect = musicObject.AddComponent(new AudioEffect { Default = music ?? new AudioSetup() });
        var audio = root.AddComponent<GameAudio>();
        audio.Music = musicEffect;
        audio.MasterMixer = sounds.Mixer;
        return audio;
    }

    /// <summary>The menu loop, faded in and out.</summary>
    public static AudioSetup MenuMusic(GameSounds sounds) => new() { Clips = [sounds.MenuMusic], Loop = true, FadeIn = 1.5f, FadeOut = 0.8f, Volume = 0.9f };

    /// <summary>The match loop, started when the match does.</summary>
    public static AudioSetup MatchMusic(GameSounds sounds) => new() { Clips = [sounds.MatchMusic], Loop = true, FadeIn = 1f, FadeOut = 1.5f, Volume = 0.6f };

    /// <summary>Gives <paramref name="ui"/> its sound players and its click.</summary>
    public static void AddUISounds(GameUI ui, GameSounds sounds)
    {
        var players = new AudioEffect[UI_SOUND_PLAYERS];
        for (var i = 0; i < players.Length; i++)
        {
            var player = ui.Object.CreateChild("UI Sound " + (i + 1));
            player.AddComponent<AudioSource>().OutputGroup = sounds.Effects;
            players[i] = player.AddComponent<AudioEffect>();
        }
        ui.AudioEffects = players;
        ui.ClickSound = new AudioSetup { Clips = [sounds.Click], MaxPitchChange = 0.04f, Volume = 0.8f };
    }
}
