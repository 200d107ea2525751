using Darvok.Client.Storage;
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Core;

/// <summary>
/// The application-wide registry: settings, options, the online services hub, the application-wide
/// services, the scene loader and the pending match start. It lives for the whole process.
/// <para>
/// Start-up runs <see cref="InitializeSubSystem"/>, <see cref="InitializeBeforeSceneLoad"/> and, once the first
/// scene has loaded, <see cref="InitializeAfterSceneLoad"/>. Between them the settings are copied, the options
/// read, the hub created and initialised, the player service created and initialised, and the loader made,
/// in that order; quit undoes the services in reverse.
/// </para>
/// </summary>
public static class Global
{
    private static readonly LogGroup _log = Log.For("Global");
    private static readonly object _hookKey = typeof(Global);
    private static readonly List<IGlobalService> _globalServices = new(16);
    private static bool _isInitialized;

    public static Engine Engine { get; private set; } = null!;

    /// <summary>Start data of the match the next gameplay scene starts; none when a match scene is opened directly.</summary>
    public static GameInfo? GameInfo { get; set; }

    public static IServicesHub Services { get; private set; } = null!;

    public static GlobalSettings Settings { get; private set; } = null!;

    public static RuntimeSettings RuntimeSettings { get; private set; } = null!;

    public static Loader Loader { get; private set; } = null!;

    public static PlayerService PlayerService { get; private set; } = null!;

    /// <summary>Makes the services hub: the online services by default; tests and tools may plug in another.</summary>
    public static Func<IServicesHub> ServicesFactory { get; set; } = () => new Online.Services(Online.NetworkConfiguration.FromEnvironment());

    public static bool IsInitialized => _isInitialized;

    /// <summary>Registers the frame hooks around the script update and the quit handler, once however often it is called.</summary>
    public static void InitializeSubSystem(Engine engine)
    {
        Engine = engine;
        PersistentStorage.Bind(engine.Device.Preferences);
        if (!engine.Hooks.IsRegistered(FramePoint.BeforeUpdate, _hookKey))
        {
            engine.Hooks.Register(FramePoint.BeforeUpdate, _hookKey, BeforeUpdate);
            engine.Hooks.Register(FramePoint.AfterUpdate, _hookKey, AfterUpdate);
        }
        engine.Quitting -= OnQuitting;
        engine.Quitting += OnQuitting;
        _isInitialized = true;
    }

    /// <summary>Builds everything application-wide, then holds back the connections' messages while the first scene loads.</summary>
    public static void InitializeBeforeSceneLoad()
    {
        Initialize();
        Services?.PauseConnections();
    }

    public static void InitializeAfterSceneLoad() => Services?.ResumeConnections();

    /// <summary>Deinitialises everything application-wide, then asks the engine to quit.</summary>
    public static void Quit()
    {
        var engine = Engine;
        Deinitialize();
        engine?.Quit();
    }

    private static void Initialize()
    {
        if (!_isInitialized || Loader is not null)
        {
            return;
        }
        Settings = LoadSettings(Engine);
        RuntimeSettings = new RuntimeSettings();
        RuntimeSettings.Initialize(Settings, Engine.Device, Engine.Input.Gamepads);

        Services = ServicesFactory();
        Services.Initialize();

        PrepareGlobalServices();

        var loaderObject = Engine.Scenes.PersistentScene.CreateObject(nameof(Core.Loader));
        Loader = loaderObject.AddComponent<Loader>();
        Loader.LoadingSceneName = Settings.Scene.LoadingScene;
        Loader.GameplayUISceneName = Settings.Scene.GameplayUIScene;
        Loader.UnloadResources += OnUnloadResources;
        _isInitialized = true;
    }

    private static GlobalSettings LoadSettings(Engine engine)
    {
        var all = engine.Resources.LoadAll<GlobalSettings>();
        if (all.Count > 0)
        {
            return all[0].Copy();
        }
        // Without the authored settings there are no scene names or defaults; the client keeps running so the log can say why.
        _log.Error($"No GlobalSettings among the loadable resources (expected at '{GlobalSettings.RESOURCE_PATH}'); empty settings are used.");
        return new GlobalSettings();
    }

    private static void PrepareGlobalServices()
    {
        PlayerService = new PlayerService(Settings, Engine.Resources);
        _globalServices.Add(PlayerService);
        foreach (var service in _globalServices)
        {
            service.Initialize();
        }
    }

    private static void BeforeUpdate()
    {
        Services?.Tick();
        for (var i = 0; i < _globalServices.Count; i++)
        {
            _globalServices[i].Tick();
        }
    }

    private static void AfterUpdate()
    {
    }

    private static void OnUnloadResources()
    {
        Settings.UnloadAssets();
    }

    private static void OnQuitting()
    {
        // Scene roots go first: their services may still reach the application-wide ones while they stop.
        var roots = new List<Game>();
        foreach (var scene in Engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                roots.AddRange(GameRoots(root));
            }
        }
        foreach (var root in roots)
        {
            root.Deinitialize();
        }
        Deinitialize();
    }

    private static List<Game> GameRoots(Runtime.Scenes.SceneObject root)
    {
        var found = new List<Game>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private static void Deinitialize()
    {
        if (!_isInitialized)
        {
            return;
        }
        for (var i = _globalServices.Count - 1; i >= 0; i--)
        {
            _globalServices[i].Deinitialize();
        }
        _globalServices.Clear();
        Services?.Deinitialize();
        if (Loader is not null)
        {
            Loader.UnloadResources -= OnUnloadResources;
        }
        Engine.Hooks.Unregister(FramePoint.BeforeUpdate, _hookKey);
        Engine.Hooks.Unregister(FramePoint.AfterUpdate, _hookKey);
        Engine.Quitting -= OnQuitting;
        _isInitialized = false;
        // A process runs one game; tests start several engines one after another, each from a clean registry.
        Services = null!;
        PlayerService = null!;
        Loader = null!;
        GameInfo = null;
    }
}
