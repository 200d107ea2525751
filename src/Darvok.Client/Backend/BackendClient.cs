using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Responses;
using Darvok.Client.Core;
using Darvok.Client.Wallet;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Backend;

/// <summary>
/// The persistent owner of the wallet session, the sign-in data and every back-end request. It is made in the first
/// scene and kept across scene changes; a second one destroys itself. Requests run as routines on the main thread
/// and never block a frame; a failed request logs "Error While Sending: " with the reason and changes nothing.
/// </summary>
public sealed partial class BackendClient : CoreBehaviour
{
    public const int MATCH_EVENT_START = 2;
    public const int MATCH_EVENT_CANCEL = 3;
    public const int MATCH_EVENT_END = 4;
    public const int MATCH_EVENT_CHANGE_HOST = 5;

    private static readonly LogGroup _log = Log.For("Backend");

    private readonly MainThreadContext _mainThread = new();

    /// <summary>The one instance of the run, or none before the first scene made it.</summary>
    public static BackendClient? Instance { get; private set; }

    /// <summary>Where a new instance reads its settings; tests and the desktop executable replace it.</summary>
    public static Func<BackendClientSettings> SettingsFactory { get; set; } = BackendClientSettings.FromEnvironment;

    public BackendSettings Settings { get; private set; } = new();

    public WalletSettings WalletSettings { get; private set; } = new();

    public bool IsProduct => Settings.IsProduct;

    /// <summary>The last successful login response.</summary>
    public LoginDataRecieved? LoginData { get; private set; }

    /// <summary>The transaction id of the current sign-in (a GUID text).</summary>
    public string CurrentTransid { get; private set; } = "";

    public PlayerProfile? CurrentProfile { get; private set; }

    /// <summary>The last map list; a map's index in it is the client's map index.</summary>
    public MatchInfoTicket[]? CurrentMatchInfo { get; private set; }

    public MatchCreateResult? ResultMatchData { get; private set; }

    public RankResultData? RankResult { get; private set; }

    /// <summary>Set while an update-result or get-result request is in flight.</summary>
    public bool MatchResultRunning { get; private set; }

    /// <summary>The session token of the sign-in: the "x-api-key" of later requests and the realtime connection's authentication value.</summary>
    public string? SessionToken => LoginData?.data?.token_key is { Length: > 0 } token ? token : null;

    /// <summary>The signing actions over the wallet session.</summary>
    public WalletConnectActions WalletConnection { get; private set; } = null!;

    /// <summary>The panel telling the player that the server connection was lost.</summary>
    public DisconnectedPanel? DisconnectedFromServer { get; private set; }

    public ServerDebuger? Debuger { get; private set; }

    /// <summary>Removes the results of the last match; matchmaking calls it when the local player enters a room.</summary>
    public void ResetMatchResult()
    {
        MatchResultRunning = false;
        RankResult = null;
    }

    /// <summary>Shows the disconnected panel; the networking services call it whenever the realtime connection drops.</summary>
    public void ShowDisconnectServer() => DisconnectedFromServer?.Show();

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } existing && existing != this)
        {
            Engine.Destroy(Object);
            return;
        }
        Instance = this;
        Engine.DontDestroyOnLoad(Object);
        var settings = SettingsFactory();
        Settings = settings.Backend;
        WalletSettings = settings.Wallet;
        WalletConnection = new WalletConnectActions(this);
        DisconnectedFromServer = DisconnectedPanel.Build(Engine.Scenes.PersistentScene);
        Debuger = Object.AddComponent<ServerDebuger>();
        _log.Info($"Back end: {(Settings.IsConfigured ? Settings.BaseAddress : "not configured")}; wallet bridge: {(WalletSettings.IsConfigured ? WalletSettings.CustomBridgeUrl : "not configured")}");
        if (WalletSettings.ConnectOnAwake)
        {
            Connect();
        }
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        if (WalletSettings.ConnectOnStart && !WalletSettings.ConnectOnAwake)
        {
            Connect();
        }
    }

    protected override void Update()
    {
        _mainThread.Drain();
        RepairLocalWallet();
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }
        _mainThread.Drain();
        SaveOrDisconnectSession();
        _mainThread.Drain();
        DisconnectedFromServer?.Destroy();
        DisconnectedFromServer = null;
        Instance = null;
    }

    private Routine? StartRequest(System.Collections.IEnumerator routine) => IsActiveAndEnabled ? StartRoutine(routine) : null;
}
