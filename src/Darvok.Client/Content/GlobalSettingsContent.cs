/*
 * Builds the settings object that ClientContent registers as a resource when the client starts.
 * Entries refer to each other by text: DefaultAISetup must match a name in AISetups, and
 * DefaultCar one in Cars. The scene names come from SceneNames, the same constants SceneRegistry
 * registers its builders under, and ClientStartup falls back to SignInScene when asked for an
 * unknown scene.
 */
using Darvok.Client.Core;
using Darvok.Client.Storage;

namespace Darvok.Client.Content;

/// <summary>The authored global settings: match bounds, robot models, scene names and the default options.</summary>
public static class GlobalSettingsContent
{
    /// <summary>Volumes are decibels on the mixer, from silent to unchanged.</summary>
    public const float MIN_VOLUME = -80f;
    /// <summary>
    /// 0 dB leaves the signal as it is. The defaults below lie under it: -6 dB is about half the
    /// amplitude and -12 dB about a quarter.
    /// </summary>
    public const float MAX_VOLUME = 0f;

    /// <summary>
    /// Returns a new object on each call. Ranged options list the default first, then the lowest
    /// and highest value, so graphics quality starts at 2, the top of 0 to 2.
    /// </summary>
    public static GlobalSettings Create() => new()
    {
        Match = new MatchSettings
        {
            MinPlayers = 2,
            MaxPlayers = 8,
            MinLaps = 1,
            MaxLaps = 10,
            DefaultAISetup = "Normal",
            Races = [new("0", "Courtyard", "Courtyard", Simulation.Content.ContentIds.CourtyardMap), new("1", "Quarry", "Quarry", Simulation.Content.ContentIds.QuarryMap)],
            AISetups = [new("Normal", "Normal")],
        },
        Car = new CarSettings
        {
            DefaultCar = "Fighter",
            Cars =
            [
                new CarSetup("Robot", "Robot", "Sturdy and steady."),
                new CarSetup("Fighter", "Fighter", "Balanced in every way."),
                new CarSetup("Hunter", "Hunter", "Quick on its feet."),
                new CarSetup("Assasin", "Assassin", "Hits hard, breaks easily."),
            ],
        },
        Scene = new SceneSettings
        {
            SignInScene = SceneNames.SIGN_IN,
            MainMenuScene = SceneNames.MENU,
            LoadingScene = SceneNames.LOADING,
            GameplayUIScene = SceneNames.GAMEPLAY_UI,
        },
        DefaultOptions = new OptionsData(
        [
            OptionsValue.Ranged(RuntimeSettings.KEY_MUSIC_VOLUME, -12f, MIN_VOLUME, MAX_VOLUME),
            OptionsValue.Ranged(RuntimeSettings.KEY_EFFECTS_VOLUME, -6f, MIN_VOLUME, MAX_VOLUME),
            new OptionsValue(RuntimeSettings.KEY_WINDOWED, true),
            new OptionsValue(RuntimeSettings.KEY_ON_SCREEN_JOYSTICKS, false),
            OptionsValue.Ranged(RuntimeSettings.KEY_RESOLUTION, 0, 0, 16),
            OptionsValue.Ranged(RuntimeSettings.KEY_GRAPHICS_QUALITY, 2, 0, 2),
            OptionsValue.Ranged(RuntimeSettings.KEY_GAMEPAD_DEAD_ZONE, Runtime.Inputs.Gamepads.DEFAULT_DEAD_ZONE, 0f, Runtime.Inputs.Gamepads.MAX_DEAD_ZONE),
            OptionsValue.Ranged(RuntimeSettings.KEY_GAMEPAD_FIRE_MODE, (int)GamepadFireMode.RightStick, 0, 1),
        ]),
    };
}
