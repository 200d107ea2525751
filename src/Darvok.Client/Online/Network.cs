using System.Collections;
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online;

/// <summary>
/// The realtime connection. Once asked to connect it stays connected by itself: after
/// <see cref="TIMEOUT_RECONNECT"/> seconds without a connection it tries again, the datagram
/// transport first and the stream transport second, until <see cref="Disconnect"/>.
/// </summary>
public sealed class Network : IService, IConnectionCallbacks, IMatchmakingCallbacks, IErrorInfoCallback
{
    public const float TIMEOUT_CONNECT_UDP = 3.0f;
    public const float TIMEOUT_CONNECT_TCP = 5.0f;
    public const float TIMEOUT_DISCONNECT = 5.0f;
    public const float TIMEOUT_RECONNECT = 5.0f;

    private readonly Action<ClientState, ClientState> _onStateChanged;
    private readonly PausedAckSender _ackSender;
    private Services _services = null!;
    private Log? _log;
    private ServiceRoutine? _connectRoutine;
    private float _reconnectTime;
    private NetworkClient? _client;

    public Network()
    {
        _onStateChanged = OnStateChanged;
        _ackSender = new PausedAckSender(() => Volatile.Read(ref _client)?.SendAcksOnly());
    }

    public string AppID { get; private set; } = "";

    public string Version { get; private set; } = "";

    public string Region { get; private set; } = "";

    public string UserID { get; private set; } = "";

    /// <summary>The client of the current attempt; a new object after every reconnection.</summary>
    public NetworkClient? Client => _client;

    public bool IsConnected => _client is { IsConnected: true };

    public bool IsPaused => _ackSender.IsPaused;

    public bool IsConnecting => _connectRoutine is not null;

    /// <summary>Raised after a new client was created for an attempt (the match follows it).</summary>
    public event Action<NetworkClient>? ClientCreated;

    private ConnectionTimings Timings => _services.Configuration.Timings;

    public void Initialize(Services serviceProvider)
    {
        _services = serviceProvider;
        _log = serviceProvider.Log;
    }

    public void Deinitialize()
    {
        Disconnect();
        _ackSender.Unpause();
        _log = null;
    }

    public void Connect(string appID, string version, string region, string userID)
    {
        if (string.IsNullOrEmpty(appID))
        {
            _log?.Error(ELogGroup.Network, "[Connect] Invalid appID {0}!", appID);
            return;
        }
        if (string.IsNullOrEmpty(version))
        {
            _log?.Error(ELogGroup.Network, "[Connect] Invalid version {0}!", version);
            return;
        }
        if (string.IsNullOrEmpty(userID))
        {
            _log?.Error(ELogGroup.Network, "[Connect] Invalid userID {0}!", userID);
            return;
        }
        region ??= "";
        if (IsConnected && AppID == appID && Version == version && Region == region && UserID == userID)
        {
            return;
        }
        _connectRoutine = null;
        AppID = appID;
        Version = version;
        Region = region;
        UserID = userID;
        StartConnectRoutine();
    }

    public void Disconnect()
    {
        _connectRoutine = null;
        if (_client is { } client && client.State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            _log?.Warning(ELogGroup.Network, "Disconnecting from Realtime");
            client.Disconnect();
            client.SendAcksOnly();
        }
        DisposeClient();
        UserID = "";
        Region = "";
        Version = "";
        AppID = "";
    }

    public void Pause() => _ackSender.Pause(Timings.PausedAckIntervalMilliseconds);

    public void Unpause() => _ackSender.Unpause();

    public void Tick()
    {
        if (_ackSender.IsPaused)
        {
            return;
        }
        _client?.Service();
        if (_connectRoutine is { } routine && !routine.Step() && ReferenceEquals(routine, _connectRoutine))
        {
            _connectRoutine = null;
        }
        if (UserID.Length == 0)
        {
            return;
        }
        if (IsConnected || _connectRoutine is not null)
        {
            _reconnectTime = 0f;
            return;
        }
        _reconnectTime += _services.Time.UnscaledDeltaTime;
        if (_reconnectTime > Timings.Reconnect)
        {
            StartConnectRoutine();
        }
    }

    private void StartConnectRoutine()
    {
        _reconnectTime = 0f;
        _connectRoutine = new ServiceRoutine(ConnectRoutine());
    }

    private IEnumerator ConnectRoutine()
    {
        var time = _services.Time;
        if (_client is { } old && old.State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            _log?.Warning(ELogGroup.Network, "Disconnecting from Realtime");
            old.Disconnect();
            old.SendAcksOnly();
            var until = time.RealTime + Timings.Disconnect;
            while (old.State != ClientState.Disconnected && time.RealTime < until)
            {
                yield return null;
            }
            if (old.State != ClientState.Disconnected)
            {
                _log?.Error(ELogGroup.Network, "Failed to disconnect from Realtime!");
            }
        }

        foreach (var (transport, timeout) in new[] { (TransportKind.Datagram, Timings.ConnectUdp), (TransportKind.Stream, Timings.ConnectTcp) })
        {
            DisposeClient();
            var client = CreateClient(transport);
            var protocol = transport.ToString();
            _log?.Warning(ELogGroup.Network, "Connecting to Realtime. AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
            if (!client.Connect(Settings(transport)))
            {
                _log?.Error(ELogGroup.Network, "Failed to connect to Realtime! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
                client.Disconnect();
                client.SendAcksOnly();
                continue;
            }
            var until = time.RealTime + timeout;
            while (!client.IsConnectedAndReady && client.State != ClientState.Disconnected && time.RealTime < until)
            {
                yield return null;
            }
            if (client.IsConnectedAndReady)
            {
                _log?.Warning(ELogGroup.Network, "Connected to Realtime. AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, client.State);
                yield break;
            }
            _log?.Error(ELogGroup.Network, "Failed to connect to Realtime! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, client.State);
            client.Disconnect();
            client.SendAcksOnly();
        }
        DisposeClient();
    }

    private NetworkClient CreateClient(TransportKind transport)
    {
        var token = _services.SessionToken?.Invoke() ?? "";
        var client = new NetworkClient(transport) { AuthValues = new AuthenticationValues(UserID, token) };
        client.StateChanged += _onStateChanged;
        client.AddCallbackTarget(this);
        Volatile.Write(ref _client, client);
        ClientCreated?.Invoke(client);
        return client;
    }

    private ConnectSettings Settings(TransportKind transport)
    {
        var configuration = _services.Configuration;
        return new ConnectSettings
        {
            Host = configuration.RealtimeHost,
            Port = transport == TransportKind.Datagram ? configuration.RealtimeDatagramPort : configuration.RealtimeStreamPort,
            AppId = AppID,
            AppVersion = Version,
            FixedRegion = Region,
        };
    }

    private void DisposeClient()
    {
        var client = _client;
        if (client is null)
        {
            return;
        }
        client.StateChanged -= _onStateChanged;
        client.RemoveCallbackTarget(this);
        Volatile.Write(ref _client, null);
        client.Dispose();
    }

    private void OnStateChanged(ClientState from, ClientState to) => _log?.Info(ELogGroup.Network, "OnStateChanged {0} => {1}", from, to);

    void IConnectionCallbacks.OnConnected() => _log?.Info(ELogGroup.Network, "OnConnected");

    void IConnectionCallbacks.OnConnectedToMaster() => _log?.Info(ELogGroup.Network, "OnConnectedToMaster");

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        _log?.Info(ELogGroup.Network, "OnDisconnected {0}", cause);
        _services.Backend?.ShowDisconnectServer();
    }

    void IConnectionCallbacks.OnRegionListReceived(IReadOnlyList<string> regions) => _log?.Info(ELogGroup.Network, "OnRegionListReceived {0}", string.Join(",", regions));

    void IConnectionCallbacks.OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data) => _log?.Info(ELogGroup.Network, "OnCustomAuthenticationResponse {0}", data.Count);

    void IConnectionCallbacks.OnCustomAuthenticationFailed(string debugMessage) => _log?.Info(ELogGroup.Network, "OnCustomAuthenticationFailed {0}", debugMessage);

    void IMatchmakingCallbacks.OnCreatedRoom() => _log?.Info(ELogGroup.Network, "OnCreatedRoom");

    void IMatchmakingCallbacks.OnCreateRoomFailed(ErrorCode returnCode, string message) => _log?.Info(ELogGroup.Network, "OnCreateRoomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnJoinedRoom() => _log?.Info(ELogGroup.Network, "OnJoinedRoom");

    void IMatchmakingCallbacks.OnJoinRoomFailed(ErrorCode returnCode, string message) => _log?.Info(ELogGroup.Network, "OnJoinRoomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnJoinRandomFailed(ErrorCode returnCode, string message) => _log?.Info(ELogGroup.Network, "OnJoinRandomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnLeftRoom() => _log?.Info(ELogGroup.Network, "OnLeftRoom");

    void IErrorInfoCallback.OnErrorInfo(string message) => _log?.Error(ELogGroup.Realtime, message);
}
