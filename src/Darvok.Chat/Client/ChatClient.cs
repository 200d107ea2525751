using Darvok.Chat.Protocol;
using Darvok.Networking;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Chat.Client;

/// <summary>
/// The chat client for one connection: connect, then call <see cref="Service"/> once per frame on the
/// thread that owns it; every listener callback runs inside that call. Operations return false when
/// they cannot be sent (not able to chat, content over the server's limit) and report nothing else:
/// what the server refuses comes back as <see cref="IChatClientListener.OnErrorReply"/>.
/// </summary>
public sealed partial class ChatClient : IDisposable
{
    /// <summary>Messages each channel keeps on this side unless changed.</summary>
    public const int DEFAULT_MESSAGE_LIMIT = 100;

    private readonly IChatClientListener _listener;
    private readonly NetworkSettings _settings;
    private readonly ILogger _logger;
    private readonly Handler _handler;
    private readonly ChatFrameWriter _writer = new(512);
    private readonly object _transportGate = new();
    private readonly Dictionary<string, ChatChannel> _publicChannels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatChannel> _privateChannels = new(StringComparer.Ordinal);
    private NetworkConnector? _connector;
    private NetworkConnection? _connection;
    private int _maxContentBytes = ChatProtocol.DEFAULT_MAX_CONTENT_BYTES;
    private string? _token;

    /// <summary>A client over <paramref name="transport"/>; <paramref name="settings"/> default to <see cref="ChatNetworkSettings.Create"/>.</summary>
    public ChatClient(IChatClientListener listener, TransportKind transport = TransportKind.Datagram, NetworkSettings? settings = null, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
        Transport = transport;
        _settings = settings ?? ChatNetworkSettings.Create();
        _logger = logger ?? NullLogger.Instance;
        _handler = new Handler(this);
    }

    public TransportKind Transport { get; }

    public ChatState State { get; private set; } = ChatState.Uninitialized;

    public bool CanChat => State == ChatState.CanChat;

    public ChatDisconnectCause DisconnectedCause { get; private set; }

    /// <summary>The server's reason when it closed the connection on purpose; None otherwise.</summary>
    public ChatErrorCode RefusedCode { get; private set; }

    public string AppId { get; private set; } = "";

    public string AppVersion { get; private set; } = "";

    public string Region { get; private set; } = "";

    /// <summary>The user this client connects as; the sender of its own messages.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Messages kept per channel for channels created from now on; at 0 no private channel is kept either.</summary>
    public int MessageLimit { get; set; } = DEFAULT_MESSAGE_LIMIT;

    /// <summary>The content size limit the server announced.</summary>
    public int MaxContentBytes => _maxContentBytes;

    public IReadOnlyDictionary<string, ChatChannel> PublicChannels => _publicChannels;

    public IReadOnlyDictionary<string, ChatChannel> PrivateChannels => _privateChannels;

    /// <summary>
    /// Starts connecting to the chat server at <paramref name="host"/>:<paramref name="port"/>; false
    /// when the arguments are unusable or the client was already used (a client serves one connection).
    /// </summary>
    public bool Connect(string host, int port, string appId, string appVersion, string region, string userId, string? token = null)
    {
        if (State != ChatState.Uninitialized || string.IsNullOrEmpty(host) || port <= 0 || port > 65535
            || string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appVersion) || !ChatNames.IsValidUserId(userId))
        {
            return false;
        }
        AppId = appId;
        AppVersion = appVersion;
        Region = region ?? "";
        UserId = userId;
        _token = token;
        try
        {
            lock (_transportGate)
            {
                _connector = NetworkTransports.CreateConnector(Transport, _settings, _logger);
                _connection = _connector.Connect(host, port);
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            _logger.LogWarning("Chat connect to {Host}:{Port} failed at once: {Error}", host, port, e.Message);
            return false;
        }
        SetState(ChatState.Connecting);
        return true;
    }

    /// <summary>Delivers what arrived, as listener callbacks on this thread; returns how many transport events it handled.</summary>
    public int Service()
    {
        NetworkConnector? connector = _connector;
        if (connector == null)
        {
            return 0;
        }
        // The transport's service call allocates on every call, so an idle client (the usual case,
        // many times per second) asks the queue first.
        if (connector.PendingEvents == 0)
        {
            return 0;
        }
        int handled = connector.Service(_handler);
        FlushBatch();
        return handled;
    }

    /// <summary>Keeps the link alive while the owner does not service it; safe from another thread.</summary>
    public void SendAcksOnly()
    {
        lock (_transportGate)
        {
            _connector?.SendAcksOnly();
        }
    }

    /// <summary>Pushes queued outgoing traffic onto the wire now instead of at the transport's next pass.</summary>
    public void Flush() => SendAcksOnly();

    /// <summary>Closes the connection; the listener hears <see cref="IChatClientListener.OnDisconnected"/> from a later <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State is ChatState.Uninitialized or ChatState.Disconnecting or ChatState.Disconnected)
        {
            return;
        }
        SetState(ChatState.Disconnecting);
        lock (_transportGate)
        {
            _connection?.Disconnect();
        }
    }

    public bool CanChatInChannel(string channelName) => CanChat && _publicChannels.ContainsKey(channelName);

    /// <summary>Finds a subscribed public channel or a private channel by name.</summary>
    public bool TryGetChannel(string channelName, out ChatChannel channel) =>
        _publicChannels.TryGetValue(channelName, out channel!) || _privateChannels.TryGetValue(channelName, out channel!);

    public bool TryGetChannel(string channelName, bool isPrivate, out ChatChannel channel) =>
        (isPrivate ? _privateChannels : _publicChannels).TryGetValue(channelName, out channel!);

    /// <summary>The name of the private channel with <paramref name="userId"/> as this client sends on it.</summary>
    public string GetPrivateChannelNameByUser(string userId) => ChatProtocol.PrivateChannelName(UserId, userId);

    public void Dispose()
    {
        lock (_transportGate)
        {
            _connection?.Disconnect();
            _connector?.Dispose();
            _connector = null;
            _connection = null;
        }
        if (State is not ChatState.Uninitialized and not ChatState.Disconnected)
        {
            State = ChatState.Disconnected;
        }
    }

    private void SetState(ChatState state)
    {
        if (State == state)
        {
            return;
        }
        State = state;
        _listener.OnChatStateChange(state);
    }

    /// <summary>Queues a frame and has the transport put it on the wire now rather than at its next pass.</summary>
    private bool Send(ReadOnlySpan<byte> frame)
    {
        NetworkConnection? connection = _connection;
        if (connection == null || connection.Send(frame, ChannelKind.ReliableOrdered) != SendResult.Queued)
        {
            return false;
        }
        _connector?.SendAcksOnly();
        return true;
    }
}
