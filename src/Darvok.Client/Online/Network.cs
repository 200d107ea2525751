/*
 * Keeps one NetworkClient per connection attempt and answers the ConnectionService overrides from
 * it. CreateClient wires a client and publishes it in _client, StartConnecting points it at the
 * configured host, and DisposeClient undoes the wiring before the next attempt. The state
 * properties treat a missing client as not connected. The library's callbacks are mostly written
 * to the service log; only a disconnection is also passed on, to the back end.
 */
using Darvok.Networking;
using Darvok.Realtime.Client;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;

namespace Darvok.Client.Online;

/// <summary>The realtime connection (rooms, lobbies, the lockstep relay), authenticated with the back end's session token when there is one.</summary>
public sealed class Network : ConnectionService, IConnectionCallbacks, IMatchmakingCallbacks, IErrorInfoCallback
{
    /// <summary>
    /// Seconds; these are the defaults of ConnectionTimings, so a changed value also reaches a
    /// configuration that sets no timings.
    /// </summary>
    public const float TIMEOUT_CONNECT_UDP = 3.0f;
    public const float TIMEOUT_CONNECT_TCP = 5.0f;
    public const float TIMEOUT_DISCONNECT = 5.0f;
    public const float TIMEOUT_RECONNECT = 5.0f;

    private readonly Action<ClientState, ClientState> _onStateChanged;
    /// <summary>
    /// Null before the first CreateClient and after DisposeClient. Writes are volatile to pair with
    /// the read in SendAcksOnly, so another thread that sees a client sees it fully wired.
    /// </summary>
    private NetworkClient? _client;

    public Network()
    {
        _onStateChanged = OnStateChanged;
    }

    /// <summary>The client of the current attempt; a new object after every reconnection.</summary>
    public NetworkClient? Client => _client;

    public override bool IsConnected => _client is { IsConnected: true };

    /// <summary>Raised after a new client was made for an attempt.</summary>
    public event Action<NetworkClient>? ClientCreated;

    protected override ELogGroup Group => ELogGroup.Network;

    protected override string ServiceName => "Realtime";

    /// <summary>
    /// False without a client, because a property pattern does not match null.
    /// </summary>
    protected override bool HasLiveClient => _client is { State: not (ClientState.PeerCreated or ClientState.Disconnected) };

    /// <summary>
    /// Not the opposite of HasLiveClient: a client still in PeerCreated is neither live nor
    /// disconnected.
    /// </summary>
    protected override bool IsClientDisconnected => _client is null or { State: ClientState.Disconnected };

    protected override bool IsClientReady => _client is { IsConnectedAndReady: true };

    protected override object? CurrentClientState => _client?.State;

    protected override void ServiceClient() => _client?.Service();

    protected override void CreateClient(TransportKind transport)
    {
        // Asked for again at each attempt, so a new client carries the current token; without a
        // provider or a token it is an empty string and the client is still made.
        var token = Hub.SessionToken?.Invoke() ?? "";
        var client = new NetworkClient(transport) { AuthValues = new AuthenticationValues(UserID, token) };
        client.StateChanged += _onStateChanged;
        client.AddCallbackTarget(this);
        // Replaces the field without disposing what it held, so DisposeClient must have run first,
        // or the old client would keep this object as its callback target.
        Volatile.Write(ref _client, client);
        // Raised last, so a handler that reads Client gets the new, wired object.
        ClientCreated?.Invoke(client);
    }

    /// <summary>
    /// Needs CreateClient to have run, with the same transport: the client got its transport there,
    /// while the port is picked here from the argument.
    /// </summary>
    protected override bool StartConnecting(TransportKind transport)
    {
        var configuration = Hub.Configuration;
        return _client!.Connect(new ConnectSettings
        {
            Host = configuration.RealtimeHost,
            Port = transport == TransportKind.Datagram ? configuration.RealtimeDatagramPort : configuration.RealtimeStreamPort,
            AppId = AppID,
            AppVersion = Version,
            FixedRegion = Region,
        });
    }

    protected override void DisconnectAndFlush()
    {
        // Disconnect comes first so that the send after it can flush what it queued.
        _client?.Disconnect();
        _client?.SendAcksOnly();
    }

    protected override void DisposeClient()
    {
        var client = _client;
        if (client is null)
        {
            return;
        }
        // Handlers go before Dispose, so state changes and callbacks raised while disposing do not
        // reach this object, OnDisconnected included.
        client.StateChanged -= _onStateChanged;
        client.RemoveCallbackTarget(this);
        // Cleared before Dispose, so a later read finds null and not a disposed client; a second
        // call returns early.
        Volatile.Write(ref _client, null);
        client.Dispose();
    }

    /// <summary>
    /// Reads the field once, so the null check and the call use the same client even if
    /// DisposeClient clears the field in between.
    /// </summary>
    protected override void SendAcksOnly() => Volatile.Read(ref _client)?.SendAcksOnly();

    private void OnStateChanged(ClientState from, ClientState to) => ServiceLog?.Info(ELogGroup.Network, "OnStateChanged {0} => {1}", from, to);

    void IConnectionCallbacks.OnConnected() => ServiceLog?.Info(ELogGroup.Network, "OnConnected");

    void IConnectionCallbacks.OnConnectedToMaster() => ServiceLog?.Info(ELogGroup.Network, "OnConnectedToMaster");

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        ServiceLog?.Info(ELogGroup.Network, "OnDisconnected {0}", cause);
        // Runs for every cause, a requested disconnection included.
        Hub.Backend?.ShowDisconnectServer();
    }

    void IConnectionCallbacks.OnRegionListReceived(IReadOnlyList<string> regions) => ServiceLog?.Info(ELogGroup.Network, "OnRegionListReceived {0}", string.Join(",", regions));

    /// <summary>
    /// Logs only the number of entries, which keeps the returned data out of the log.
    /// </summary>
    void IConnectionCallbacks.OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data) => ServiceLog?.Info(ELogGroup.Network, "OnCustomAuthenticationResponse {0}", data.Count);

    void IConnectionCallbacks.OnCustomAuthenticationFailed(string debugMessage) => ServiceLog?.Info(ELogGroup.Network, "OnCustomAuthenticationFailed {0}", debugMessage);

    void IMatchmakingCallbacks.OnCreatedRoom() => ServiceLog?.Info(ELogGroup.Network, "OnCreatedRoom");

    void IMatchmakingCallbacks.OnCreateRoomFailed(ErrorCode returnCode, string message) => ServiceLog?.Info(ELogGroup.Network, "OnCreateRoomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnJoinedRoom() => ServiceLog?.Info(ELogGroup.Network, "OnJoinedRoom");

    void IMatchmakingCallbacks.OnJoinRoomFailed(ErrorCode returnCode, string message) => ServiceLog?.Info(ELogGroup.Network, "OnJoinRoomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnJoinRandomFailed(ErrorCode returnCode, string message) => ServiceLog?.Info(ELogGroup.Network, "OnJoinRandomFailed {0} {1}", returnCode, message);

    void IMatchmakingCallbacks.OnLeftRoom() => ServiceLog?.Info(ELogGroup.Network, "OnLeftRoom");

    void IErrorInfoCallback.OnErrorInfo(string message) => ServiceLog?.Error(ELogGroup.Realtime, message);
}
