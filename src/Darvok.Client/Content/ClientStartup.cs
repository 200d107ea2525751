using Darvok.Client.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Content;

/// <summary>
/// Starts the client in an engine: content first, then the blur pass, then <see cref="Global"/>'s three
/// start-up hooks around the load of the first scene (the third once that scene has loaded).
/// </summary>
public static class ClientStartup
{
    private static readonly LogGroup _log = Log.For("Startup");

    /// <summary>The blur tuning: a half-size picture, four steps, taken after the UI so menus blur what is behind a dialog.</summary>
    public static KawaseBlurSettings BlurSettings { get; } = new() { Downsample = 2, BlurPasses = 4, RenderPassEvent = RenderPassEvent.AfterOverlays };

    /// <summary>Starts the client straight in an offline match against bots (the documented way to play alone).</summary>
    public static void StartOffline(Engine engine, Session.OfflineMatchOptions options)
    {
        Start(engine, SceneNames.MATCH);
        // The match root reads the start data on its first frame, after start-up has made the player service.
        Global.GameInfo = Session.OfflineMatch.Create(options, Session.LocalPlayerRecord.Create(Global.PlayerService?.PlayerData));
    }

    /// <summary>Registers the content and starts the first scene: <paramref name="firstScene"/>, or the sign-in scene of the settings.</summary>
    public static void Start(Engine engine, string? firstScene = null)
    {
        ClientContent.Register(engine);
        KawaseBlur.Create(engine, BlurSettings);
        Global.InitializeSubSystem(engine);
        Global.InitializeBeforeSceneLoad();
        var scene = string.IsNullOrEmpty(firstScene) ? Global.Settings.Scene.SignInScene : firstScene;
        if (!engine.Scenes.IsRegistered(scene))
        {
            _log.Error($"Cannot start with scene '{scene}': no scene has that name; starting with '{Global.Settings.Scene.SignInScene}'.");
            scene = Global.Settings.Scene.SignInScene;
        }
        void OnFirstSceneLoaded(Scene loaded, LoadSceneMode mode)
        {
            engine.Scenes.SceneLoaded -= OnFirstSceneLoaded;
            Global.InitializeAfterSceneLoad();
        }
        engine.Scenes.SceneLoaded += OnFirstSceneLoaded;
        engine.Scenes.LoadScene(scene);
    }
}
