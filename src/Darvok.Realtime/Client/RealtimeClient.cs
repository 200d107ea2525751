using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Realtime.Client;

/// <summary>
/// One connection to the realtime room service over one transport. Nothing happens behind the
/// caller's back: the game calls <see cref="Service"/> once per frame and every callback and
/// <see cref="StateChanged"/> runs inside that call, on the caller's thread. Operations only send;
/// their outcome arrives as callbacks. Not sealed: a game may derive its own client to add
/// operations built on these (expected-user helpers, say).
/// </summary>
public partial class RealtimeClient : IDisposable
{
    private readonly NetworkConnector _connector;
    private readonly ILogger _logger;
    private readonly ProtocolWriter _writer = new();
    private readonly Handler _handler;
    private NetworkConnection? _connection;
    private int _nextRequestId;
    private ClientState _stateBeforeJoin = ClientState.ConnectedToMaster;

    public RealtimeClient(TransportKind transport = TransportKind.Datagram, ILogger? logger = null, NetworkSettings? networkSettings = null)
    {
        Transport = transport;
        _logger = logger ?? NullLogger.Instance;
        // The caller's time-outs, with the service's own key and message limit.
        var given = networkSettings ?? new NetworkSettings();
        var settings = new NetworkSettings
        {
            ConnectionKey = RealtimeProtocol.CONNECTION_KEY,
            MaxMessageSize = Math.Max(given.MaxMessageSize, RealtimeProtocol.MAX_MESSAGE_SIZE),
            ConnectTimeout = given.ConnectTimeout,
            DisconnectTimeout = given.DisconnectTimeout,
            PingInterval = given.PingInterval,
            MaxPendingSendBytes = Math.Max(given.MaxPendingSendBytes, RealtimeProtocol.MAX_MESSAGE_SIZE),
            MaxConnections = given.MaxConnections,
        };
        _connector = NetworkTransports.CreateConnector(transport, settings, _logger);
        _handler = new Handler(this);
    }

    public TransportKind Transport { get; }
    public ClientState State { get; private set; } = ClientState.PeerCreated;

    /// <summary>Raised inside <see cref="Service"/> (or an operation call) with the previous and the new state.</summary>
    public event Action<ClientState, ClientState>? StateChanged;

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause DisconnectedCause { get; private set; }
    public AuthenticationValues? AuthValues { get; set; }
    public string UserId => AuthValues?.UserId ?? "";
    public string NickName { get; set; } = "";
    public string AppId { get; private set; } = "";
    public string AppVersion { get; private set; } = "";

    /// <summary>The region the server put this client in (after connecting).</summary>
    public string CurrentRegion { get; private set; } = "";

    /// <summary>The transport is up (from authenticating until the disconnect).</summary>
    public bool IsConnected => State is not (ClientState.PeerCreated or ClientState.Connecting or ClientState.Disconnected);

    /// <summary>On the master server and not busy with an operation that changes where the client is.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.InRoom;

    public bool InLobby => State == ClientState.InLobby;
    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;
    public LobbyDescriptor? CurrentLobby { get; private set; }
    public Room? CurrentRoom { get; private set; }

    /// <summary>This client's player in the current room, or none outside one.</summary>
    public Player? LocalPlayer { get; private set; }

    /// <summary>The last room list of the current lobby (the rooms still listed).</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    public int RoundTripTime => _connection?.RoundTripMilliseconds ?? 0;

    private readonly List<RoomInfo> _roomList = [];

    /// <summary>
    /// Starts connecting; false at once when the settings lack an application id, a version or a
    /// user id, or the client is already connected.
    /// </summary>
    public bool Connect(ConnectSettings settings)
    {
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            _logger.LogWarning("Connect refused: the client is {State}", State);
            return false;
        }
        if (settings.AppId.Length == 0 || settings.AppVersion.Length == 0 || UserId.Length == 0)
        {
            _logger.LogWarning("Connect refused: an application id, a version and a user id are required");
            return false;
        }
        AppId = settings.AppId;
        AppVersion = settings.AppVersion;
        _fixedRegion = settings.FixedRegion;
        DisconnectedCause = DisconnectCause.None;
        SetState(ClientState.Connecting);
        _connection = _connector.Connect(settings.Host, settings.Port);
        return true;
    }

    /// <summary>Closes the connection; <see cref="ClientState.Disconnected"/> and the callback follow in <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State is ClientState.PeerCreated or ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }
        SetState(ClientState.Disconnecting);
        _localDisconnect = true;
        _connection?.Disconnect([(byte)DisconnectCause.DisconnectByClient]);
    }

    /// <summary>Delivers what arrived since the last call: every callback runs here. Returns the number of transport events handled.</summary>
    public int Service() => _connector.Service(_handler);

    /// <summary>Keeps the connection alive while <see cref="Service"/> is not called (paused dispatch); safe from any thread.</summary>
    public void SendAcksOnly() => _connector.SendAcksOnly();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _connector.Dispose();
        }
    }

    private string _fixedRegion = "";
    private bool _localDisconnect;

    private void SetState(ClientState state)
    {
        if (State == state)
        {
            return;
        }
        var previous = State;
        State = state;
        try
        {
            StateChanged?.Invoke(previous, state);
        }
        catch (Exception exception)
        {
            _logger.LogError(exception, "A state-change handler failed");
        }
    }

    /// <summary>Encodes and sends; false (logged) when not connected or the message is too large.</summary>
    private bool SendMessage(RealtimeMessage message, ChannelKind channel = ChannelKind.ReliableOrdered)
    {
        if (_connection is null || !IsConnected)
        {
            _logger.LogWarning("{Type} not sent: the client is {State}", message.Type, State);
            return false;
        }
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = RealtimeCodec.Encode(message, _writer);
        }
        catch (ArgumentException exception)
        {
            _logger.LogWarning("{Type} not sent: {Error}", message.Type, exception.Message);
            return false;
        }
        var result = _connection.Send(bytes, channel);
        if (result != SendResult.Queued)
        {
            _logger.LogWarning("{Type} not sent: {Result}", message.Type, result);
        }
        return result == SendResult.Queued;
    }

    private int NextRequestId() => ++_nextRequestId;

    /// <summary>Turns transport events into protocol handling; runs inside <see cref="Service"/>.</summary>
    private sealed class Handler(RealtimeClient client) : INetworkHandler
    {
        public void OnConnected(NetworkConnection connection) => client.OnTransportConnected(connection);

        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel) => client.OnTransportMessage(connection, message, channel);

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info) => client.OnTransportDisconnected(connection, info);
    }
}
