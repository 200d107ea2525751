using Darvok.Client.Content.Sounds;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;

namespace Darvok.Client.Content.Scenes;

/// <summary>What every menu-like scene starts with: a camera in the background colour, the audio service with the menu music, and a canvas with its menu UI root and backdrop.</summary>
internal static class MenuSceneFrame
{
    public static (RectTransform Root, MenuUI UI, GameAudio Audio) Build(Scene scene, GameSounds sounds)
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>().ClearColor = UITheme.Background;
        var audio = SceneAudio.Build(scene, sounds, SceneAudio.MenuMusic(sounds));
        var root = UIFactory.Canvas(scene, "UI");
        var ui = root.Object.AddComponent<MenuUI>();
        SceneAudio.AddUISounds(ui, sounds);
        ui.BG = UIFactory.Backdrop(root);
        return (root, ui, audio);
    }

    /// <summary>The menu's input service, which hands the back key to the views.</summary>
    public static Input.MenuInput Input(Scene scene) => scene.CreateObject("Input").AddComponent<Input.MenuInput>();
}
