using System.Collections;
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Core;

/// <summary>
/// Base of the scene roots (<see cref="Menu"/>, <see cref="LoadingScene"/>, the match scene). It owns the
/// scene's <see cref="GameContext"/> and services: on creation it prepares the context and initialises the
/// services in list order; on its first frame it adds the UI root as the last service and activates them all;
/// it ticks and late-ticks them while active; and it deactivates and deinitialises them, last first, before
/// its scene goes away.
/// </summary>
public abstract class Game : CoreBehaviour
{
    private static readonly LogGroup _log = Log.For("Game");

    private GameContext _context = null!;
    private readonly List<GameService> _allServices = new(16);
    private bool _isInitialized;

    public bool IsActive { get; private set; }

    public GameContext Context => _context;

    /// <summary>The scene's audio service, set by the scene builder before the root is attached.</summary>
    public GameAudio? SceneAudio { get; init; }

    public IReadOnlyList<GameService> Services => _allServices;

    /// <summary>The scene's input service (the back key), set by the scene builder; ticked before the UI.</summary>
    public GameService? InputService { get; init; }

    /// <summary>Deinitialises this scene root, then quits the application.</summary>
    public void Quit()
    {
        Deinitialize();
        Global.Quit();
    }

    public void Deinitialize()
    {
        if (!_isInitialized)
        {
            return;
        }
        OnDeactivate();
        IsActive = false;
        OnDeinitialize();
        DeinitializeAll();
        _isInitialized = false;
    }

    public void DeinitializeAll()
    {
        for (var i = _allServices.Count - 1; i >= 0; i--)
        {
            _allServices[i]?.Deinitialize();
        }
        _allServices.Clear();
    }

    /// <summary>Whether the root loads the in-match UI scene itself when no UI was found (the match scene opened directly).</summary>
    protected virtual bool LoadsGameplayUIScene => false;

    protected override void Awake()
    {
        _context = PrepareContext();
        AddServices(_allServices);
        OnInitialize();
        _isInitialized = true;
    }

    protected override void Start() => StartRoutine(ActivateOnFirstFrame());

    protected override void Update()
    {
        if (IsActive)
        {
            OnTick();
        }
    }

    protected override void LateUpdate()
    {
        if (IsActive)
        {
            OnLateTick();
        }
    }

    protected override void OnDestroy() => Deinitialize();

    protected virtual GameContext PrepareContext() => new()
    {
        LocalPlayer = -1,
        UI = FindUI(),
        Audio = SceneAudio,
        Player = Global.PlayerService?.PlayerData,
        Settings = Global.Settings,
        RuntimeSettings = Global.RuntimeSettings,
    };

    /// <summary>
    /// The UI root of this root's own scene; a match scene also takes the in-match UI loaded beside it (only an
    /// in-match UI: the loading screen's UI is loaded beside it too while the loader swaps scenes).
    /// </summary>
    protected GameUI? FindUI() =>
        Object.Scene.FindObjectOfType<GameUI>(includeInactive: true)
        ?? (LoadsGameplayUIScene ? Engine.FindObjectOfType<GameplayUI>(includeInactive: true) : null);

    /// <summary>The scene's services in tick order; the UI root is appended on the first frame.</summary>
    protected virtual void AddServices(List<GameService> services)
    {
        if (SceneAudio is not null)
        {
            services.Add(SceneAudio);
        }
        if (InputService is not null)
        {
            services.Add(InputService);
        }
    }

    protected virtual void OnInitialize()
    {
        foreach (var service in _allServices)
        {
            service.Initialize(this, _context);
        }
    }

    protected virtual void OnActivate()
    {
        foreach (var service in _allServices)
        {
            service.Activate();
        }
    }

    protected virtual void OnTick()
    {
        for (var i = 0; i < _allServices.Count; i++)
        {
            _allServices[i].Tick();
        }
    }

    protected virtual void OnLateTick()
    {
        for (var i = 0; i < _allServices.Count; i++)
        {
            _allServices[i].LateTick();
        }
    }

    protected virtual void OnDeactivate()
    {
        for (var i = _allServices.Count - 1; i >= 0; i--)
        {
            _allServices[i]?.Deactivate();
        }
    }

    protected virtual void OnDeinitialize()
    {
    }

    private IEnumerator ActivateOnFirstFrame()
    {
        if (_context.UI is null && LoadsGameplayUIScene && _context.Settings.Scene.GameplayUIScene.Length > 0)
        {
            yield return Engine.Scenes.LoadScene(_context.Settings.Scene.GameplayUIScene, Runtime.Scenes.LoadSceneMode.Additive);
            _context.UI = FindUI();
        }
        if (!_isInitialized)
        {
            yield break;
        }
        if (_context.UI is null)
        {
            _log.Error($"Scene root '{CachedName}' found no UI root in its scene and cannot activate.");
            yield break;
        }
        _context.UI.Initialize(this, _context);
        _allServices.Add(_context.UI);
        OnActivate();
        IsActive = true;
    }
}
