using Darvok.Client.Core;
using Darvok.Client.Online.Rooms;

namespace Darvok.Client.Online;

/// <summary>
/// The online services hub: the log, the realtime connection, the chat connection with its typed
/// messages and room matchmaking, created, initialised and ticked in that order, and deinitialised in
/// reverse. The party and lobby services are not part of this build: no screen forms a party or joins
/// a lobby channel; their message kinds stay in the shared list.
/// </summary>
public sealed class Services : IServicesHub
{
    private readonly List<IService> _services = new(8);

    private readonly Func<NetworkConfiguration>? _configurationSource;
    private NetworkConfiguration? _configuration;

    public Services(NetworkConfiguration? configuration = null, ServiceTime? time = null)
    {
        _configuration = configuration ?? new NetworkConfiguration();
        Time = time ?? new ServiceTime();
    }

    /// <summary>A hub whose addresses are read when first needed: the embedded services may still be starting when it is made.</summary>
    public Services(Func<NetworkConfiguration> configuration, ServiceTime? time = null)
    {
        _configurationSource = configuration;
        Time = time ?? new ServiceTime();
    }

    public NetworkConfiguration Configuration => _configuration ??= _configurationSource!();

    public ServiceTime Time { get; }

    public Log Log { get; private set; } = null!;

    public Network Network { get; private set; } = null!;

    public Messages Messages { get; private set; } = null!;

    public Matchmaking Matchmaking { get; private set; } = null!;

    public bool IsInitialized { get; private set; }

    private IOnlineBackend? _backend;
    private Backend.BackendClient? _linkedClient;
    private BackendOnlineLink? _link;

    /// <summary>The back-end client as the online services see it (its token, its disconnected panel, its match requests): the one set, else the running one; none before sign-in exists.</summary>
    public IOnlineBackend? Backend
    {
        get
        {
            if (_backend is not null)
            {
                return _backend;
            }
            var client = Darvok.Client.Backend.BackendClient.Instance;
            if (!ReferenceEquals(client, _linkedClient))
            {
                _linkedClient = client;
                _link = client is null ? null : new BackendOnlineLink(client);
            }
            return _link;
        }
        set => _backend = value;
    }

    /// <summary>The back-end session token the realtime connection authenticates with; by default the back end's.</summary>
    public Func<string?>? SessionToken { get; set; }

    /// <summary>The hub's services in creation order.</summary>
    public IReadOnlyList<IService> All => _services;

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        SessionToken ??= () => Backend?.SessionToken;
        Log = new Log(() => Time.FrameCount);
        Network = new Network();
        Messages = new Messages();
        Matchmaking = new Matchmaking();
        _services.Add(Network);
        _services.Add(Messages);
        _services.Add(Matchmaking);
        foreach (var service in _services)
        {
            service.Initialize(this);
        }
        IsInitialized = true;
    }

    public void Tick()
    {
        if (!IsInitialized)
        {
            return;
        }
        Time.BeginFrame();
        for (var i = 0; i < _services.Count; i++)
        {
            _services[i].Tick();
        }
    }

    public void Deinitialize()
    {
        IsInitialized = false;
        for (var i = _services.Count - 1; i >= 0; i--)
        {
            _services[i].Deinitialize();
        }
        _services.Clear();
    }

    /// <summary>The first service of type <typeparamref name="T"/>, or none.</summary>
    public T? Get<T>()
        where T : class, IService
    {
        foreach (var service in _services)
        {
            if (service is T found)
            {
                return found;
            }
        }
        return null;
    }

    public void PauseConnections()
    {
        Network?.Pause();
        Messages?.Pause();
    }

    public void ResumeConnections()
    {
        Network?.Unpause();
        Messages?.Unpause();
    }
}
