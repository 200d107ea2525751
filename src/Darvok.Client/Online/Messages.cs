using System.Collections;
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;
using Darvok.Client.Online.Messaging;
using Darvok.Networking;

namespace Darvok.Client.Online;

/// <summary>
/// The chat connection and its typed messages. It keeps itself connected like <see cref="Network"/>:
/// retried after <see cref="TIMEOUT_RECONNECT"/> seconds without a connection, datagram first, stream second.
/// </summary>
public sealed partial class Messages : IService
{
    public const float TIMEOUT_CONNECT_UDP = 3.0f;
    public const float TIMEOUT_CONNECT_TCP = 5.0f;
    public const float TIMEOUT_DISCONNECT = 5.0f;
    public const float TIMEOUT_RECONNECT = 5.0f;

    /// <summary>Seconds the connect routine waits after a success before it ends.</summary>
    public const float CONNECTED_SETTLE_TIME = 1.0f;

    private readonly Listener _listener;
    private readonly PausedAckSender _ackSender;
    private Services _services = null!;
    private Log? _log;
    private ServiceRoutine? _connectRoutine;
    private float _reconnectTime;
    private ChatClient? _client;

    public Messages()
    {
        _listener = new Listener(this);
        _ackSender = new PausedAckSender(() => Volatile.Read(ref _client)?.SendAcksOnly());
    }

    public event Action? Connected;

    public event Action? Disconnected;

    public event Action<Message>? MessageSent;

    public event Action<Message>? MessageReceived;

    public event Action<string, string>? UserSubscribed;

    public event Action<string, string>? UserUnsubscribed;

    public event Action<string[], bool[]>? ChannelSubscribed;

    public event Action<string[]>? ChannelUnsubscribed;

    public event Action<string, string, IReadOnlyDictionary<string, byte[]?>>? ChannelPropertiesChanged;

    public string AppID { get; private set; } = "";

    public string Version { get; private set; } = "";

    public string Region { get; private set; } = "";

    public string UserID { get; private set; } = "";

    public ChatClient? Client => _client;

    public bool IsConnected => _client is { CanChat: true };

    public bool IsPaused => _ackSender.IsPaused;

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
            _log?.Error(ELogGroup.Messages, "[Connect] Invalid appID {0}!", appID);
            return;
        }
        if (string.IsNullOrEmpty(version))
        {
            _log?.Error(ELogGroup.Messages, "[Connect] Invalid version {0}!", version);
            return;
        }
        if (string.IsNullOrEmpty(userID))
        {
            _log?.Error(ELogGroup.Messages, "[Connect] Invalid userID {0}!", userID);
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
        if (_client is { } client && client.State is not (ChatState.Uninitialized or ChatState.Disconnected))
        {
            _log?.Warning(ELogGroup.Messages, "Disconnecting from Chat");
            client.Disconnect();
            client.Flush();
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

    /// <summary>Sends privately to the user <paramref name="receiver"/> or publishes to the channel <paramref name="receiver"/>, as the kind is delivered.</summary>
    public bool SendMessage(Message message, string receiver)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_client is not { } client)
        {
            _log?.Error(ELogGroup.Messages, "{0} message to {1} not sent: no chat connection", message.Type, receiver);
            return false;
        }
        message.Sender = client.UserId;
        message.Channel = message.IsPrivate ? ChatProtocol.PrivateChannelName(client.UserId, receiver) : receiver;
        var content = MessageCodec.Encode(message);
        var sent = message.IsPrivate ? client.SendPrivateMessage(receiver, content) : client.PublishMessage(receiver, content);
        if (!sent)
        {
            _log?.Error(ELogGroup.Messages, "{0} message to {1} not sent", message.Type, receiver);
            return false;
        }
        _log?.Info(ELogGroup.Messages, "Sent {0} message to {1}", message.Type, receiver);
        MessageSent?.Invoke(message);
        return true;
    }

    public bool Subscribe(string[] channels, int messagesFromHistory = 0, bool publishSubscribers = false) =>
        _client?.Subscribe(channels, messagesFromHistory, publishSubscribers) ?? false;

    public bool Unsubscribe(string[] channels) => _client?.Unsubscribe(channels) ?? false;

    public bool SetProperties(string channel, IReadOnlyDictionary<string, byte[]?> properties) =>
        _client?.SetChannelProperties(channel, properties) ?? false;

    public bool AddFriends(string[] friends) => _client?.AddFriends(friends) ?? false;

    public bool RemoveFriends(string[] friends) => _client?.RemoveFriends(friends) ?? false;

    public bool CanChatInChannel(string channel) => _client?.CanChatInChannel(channel) ?? false;

    public bool TryGetChannel(string channel, out ChatChannel? found)
    {
        found = null;
        if (_client is { } client && client.TryGetChannel(channel, out var channelFound))
        {
            found = channelFound;
            return true;
        }
        return false;
    }

    public void Flush() => _client?.Flush();

    private void StartConnectRoutine()
    {
        _reconnectTime = 0f;
        _connectRoutine = new ServiceRoutine(ConnectRoutine());
    }

    private IEnumerator ConnectRoutine()
    {
        var time = _services.Time;
        if (_client is { } old && old.State is not (ChatState.Uninitialized or ChatState.Disconnected))
        {
            _log?.Warning(ELogGroup.Messages, "Disconnecting from Chat");
            old.Disconnect();
            old.Flush();
            var until = time.RealTime + Timings.Disconnect;
            while (old.State != ChatState.Disconnected && time.RealTime < until)
            {
                yield return null;
            }
            if (old.State != ChatState.Disconnected)
            {
                _log?.Error(ELogGroup.Messages, "Failed to disconnect from Chat!");
            }
        }

        foreach (var (transport, timeout) in new[] { (TransportKind.Datagram, Timings.ConnectUdp), (TransportKind.Stream, Timings.ConnectTcp) })
        {
            DisposeClient();
            var client = new ChatClient(_listener, transport);
            Volatile.Write(ref _client, client);
            var protocol = transport.ToString();
            var configuration = _services.Configuration;
            var port = transport == TransportKind.Datagram ? configuration.ChatDatagramPort : configuration.ChatStreamPort;
            var token = _services.SessionToken?.Invoke();
            _log?.Warning(ELogGroup.Messages, "Connecting to Chat. AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
            if (!client.Connect(configuration.ChatHost, port, AppID, Version, Region, UserID, string.IsNullOrEmpty(token) ? null : token))
            {
                _log?.Error(ELogGroup.Messages, "Failed to connect to Chat! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
                client.Disconnect();
                client.Flush();
                continue;
            }
            var until = time.RealTime + timeout;
            while (!client.CanChat && client.State != ChatState.Disconnected && time.RealTime < until)
            {
                yield return null;
            }
            if (client.CanChat)
            {
                _log?.Warning(ELogGroup.Messages, "Connected to Chat. AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, client.State);
                var settled = time.RealTime + Timings.ChatSettle;
                while (time.RealTime < settled)
                {
                    yield return null;
                }
                yield break;
            }
            _log?.Error(ELogGroup.Messages, "Failed to connect to Chat! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, client.State);
            client.Disconnect();
            client.Flush();
        }
        DisposeClient();
    }

    private void DisposeClient()
    {
        var client = _client;
        if (client is null)
        {
            return;
        }
        Volatile.Write(ref _client, null);
        client.Dispose();
    }

    private void Receive(string sender, byte[] content, string channel)
    {
        // One's own messages come back as copies; with no subscriber there is nothing to decode for.
        if (MessageReceived is null || sender == UserID || (_client is { } client && sender == client.UserId))
        {
            return;
        }
        try
        {
            var message = MessageCodec.Decode(content, sender, channel);
            if (message is null)
            {
                _log?.Warning(ELogGroup.Messages, "Dropped a message from {0}, channel {1}: it does not decode", sender, channel);
                return;
            }
            _log?.Info(ELogGroup.Messages, "Received {0} message from {1}, channel {2}", message.Type, sender, channel);
            MessageReceived?.Invoke(message);
        }
        catch (Exception exception)
        {
            _log?.Exception(ELogGroup.Messages, exception);
        }
    }
}
