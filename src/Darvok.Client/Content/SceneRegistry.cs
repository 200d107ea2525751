using Darvok.Runtime.Core;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Content;

/// <summary>Maps scene names (those of the scene settings, and later the maps') to the code that builds them.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public SceneRegistry Add(string name, Action<Scene> builder)
    {
        _builders[name] = builder;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public void RegisterWith(Engine engine)
    {
        foreach (var (name, builder) in _builders)
        {
            engine.Scenes.Register(name, builder);
        }
    }

    /// <summary>The client's scenes: sign-in, menu, loading screen, the in-match UI and the match.</summary>
    public static SceneRegistry CreateDefault(Sounds.GameSounds sounds) => new SceneRegistry()
        .Add(SceneNames.SIGN_IN, scene => Scenes.SignInScene.Build(scene, sounds))
        .Add(SceneNames.MENU, scene => Scenes.MenuScene.Build(scene, sounds))
        .Add(SceneNames.LOADING, scene => Scenes.LoadingScreenScene.Build(scene, sounds))
        .Add(SceneNames.GAMEPLAY_UI, scene => Scenes.GameplayUIScene.Build(scene, sounds))
        .Add(SceneNames.MATCH, scene => Scenes.MatchScene.Build(scene, sounds))
        .AddMapScenes(sounds);

    /// <summary>Each map's name is a scene name too (the races name their scene so): all build the match scene, which shows the map of its start data.</summary>
    private SceneRegistry AddMapScenes(Sounds.GameSounds sounds)
    {
        foreach (var map in Session.OfflineMatch.Content.MapNames)
        {
            Add(map, scene => Scenes.MatchScene.Build(scene, sounds));
        }
        return this;
    }
}
