namespace Darvok.Client.Core;

/// <summary>
/// Base of every scene service. The scene root (<see cref="Core.Game"/>) drives it: initialise, activate,
/// tick and late tick while active, deactivate, deinitialise; and it is told when the context's simulation
/// game is set or cleared. Each step is guarded so that calling it twice does nothing the second time.
/// </summary>
public abstract class GameService : CoreBehaviour
{
    private Game? _game;
    private GameContext? _context;
    private bool _isInitialized;
    private bool _isActive;
    private object? _lastGame;
    private bool _lastGameSet;

    public Game? SceneGame => _game;

    public GameContext? Context => _context;

    public bool IsInitialized => _isInitialized;

    public bool IsActive => _isActive;

    /// <summary>True between the announcement of a simulation game and its clearing.</summary>
    protected bool LastGameSet => _lastGameSet;

    public void Initialize(Game game, GameContext context)
    {
        if (_isInitialized)
        {
            return;
        }
        _game = game;
        _context = context;
        OnInitialize();
        _isInitialized = true;
        GameSet(false);
    }

    public void Activate()
    {
        if (!_isInitialized || _isActive)
        {
            return;
        }
        OnActivate();
        _isActive = true;
    }

    public void Tick()
    {
        if (_isActive)
        {
            OnTick();
        }
    }

    public void LateTick()
    {
        if (_isActive)
        {
            OnLateTick();
        }
    }

    public void Deactivate()
    {
        if (!_isActive)
        {
            return;
        }
        OnDeactivate();
        _isActive = false;
    }

    public void Deinitialize()
    {
        if (!_isInitialized)
        {
            return;
        }
        Deactivate();
        ClearLastGame();
        OnDeinitialize();
        _context = null;
        _game = null;
        _isInitialized = false;
    }

    /// <summary>Announces the context's simulation game, unless it is the one announced last and <paramref name="force"/> is off.</summary>
    public void GameSet(bool force)
    {
        if (!_isInitialized || (ReferenceEquals(_context!.Game, _lastGame) && !force))
        {
            return;
        }
        ClearLastGame();
        if (_context.Game is { } game)
        {
            OnGameSet();
            _lastGame = game;
            _lastGameSet = true;
        }
    }

    public void GameCleared()
    {
        if (_isInitialized)
        {
            ClearLastGame();
        }
    }

    public void ClearLastGame()
    {
        if (!_lastGameSet)
        {
            return;
        }
        OnGameCleared();
        _lastGame = null;
        _lastGameSet = false;
    }

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnDeinitialize()
    {
    }

    protected virtual void OnActivate()
    {
    }

    protected virtual void OnDeactivate()
    {
    }

    protected virtual void OnTick()
    {
    }

    protected virtual void OnLateTick()
    {
    }

    protected virtual void OnGameSet()
    {
    }

    protected virtual void OnGameCleared()
    {
    }
}
