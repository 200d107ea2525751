using Darvok.Client.Content.Sounds;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Content.Scenes;

/// <summary>The in-match UI scene merged into every match scene; its views arrive with the HUD.</summary>
public static class GameplayUIScene
{
    public static void Build(Scene scene, GameSounds sounds)
    {
        var root = UIFactory.Canvas(scene, "Gameplay UI");
        var ui = root.Object.AddComponent<GameplayUI>();
        SceneAudio.AddUISounds(ui, sounds);
    }
}
