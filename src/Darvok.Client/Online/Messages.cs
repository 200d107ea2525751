/*
 * Keeps a chat client behind the hooks that the connection base class calls and offers typed
 * messages on top of it. CreateClient makes the client, StartConnecting opens it, ServiceClient
 * drives it, and DisconnectAndFlush and DisposeClient end it. SendMessage encodes a message and
 * sends it by its kind; incoming bytes arrive through the nested listener, are decoded in Receive
 * and leave as MessageReceived. The client field is the shared state: it is null before creation
 * and after disposal, and the public calls then return false or do nothing.
 */
using Darvok.Chat.Client;
using Darvok.Chat.Protocol;
using Darvok.Client.Online.Messaging;
using Darvok.Networking;

namespace Darvok.Client.Online;

/// <summary>The chat connection and its typed messages, kept up like <see cref="Network"/>.</summary>
public sealed partial class Messages : ConnectionService
{
    public const float TIMEOUT_CONNECT_UDP = 3.0f;
    public const float TIMEOUT_CONNECT_TCP = 5.0f;
    public const float TIMEOUT_DISCONNECT = 5.0f;
    public const float TIMEOUT_RECONNECT = 5.0f;

    /// <summary>Seconds the connect routine waits after a success before it ends.</summary>
    public const float CONNECTED_SETTLE_TIME = 1.0f;

    /// <summary>
    /// One listener serves each client created in turn, so subscribers to this service's events
    /// stay attached when the client is replaced.
    /// </summary>
    private readonly Listener _listener;
    /// <summary>
    /// Written with Volatile because SendAcksOnly reads it with Volatile.Read; keep the two sides
    /// paired.
    /// </summary>
    private ChatClient? _client;

    public Messages()
    {
        _listener = new Listener(this);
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

    public ChatClient? Client => _client;

    public override bool IsConnected => _client is { CanChat: true };

    protected override ELogGroup Group => ELogGroup.Messages;

    protected override string ServiceName => "Chat";

    protected override float SettleTime => Timings.ChatSettle;

    /// <summary>
    /// A null client fails the pattern. States between the two excluded ones, such as a connection
    /// still being set up, count as live.
    /// </summary>
    protected override bool HasLiveClient => _client is { State: not (ChatState.Uninitialized or ChatState.Disconnected) };

    /// <summary>
    /// No client counts as disconnected, but an Uninitialized one does not: it is neither live nor
    /// disconnected until connecting begins.
    /// </summary>
    protected override bool IsClientDisconnected => _client is null or { State: ChatState.Disconnected };

    protected override bool IsClientReady => _client is { CanChat: true };

    protected override object? CurrentClientState => _client?.State;

    /// <summary>Sends privately to the user <paramref name="receiver"/> or publishes to the channel <paramref name="receiver"/>, as the kind is delivered.</summary>
    public bool SendMessage(Message message, string receiver)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_client is not { } client)
        {
            ServiceLog?.Error(ELogGroup.Messages, "{0} message to {1} not sent: no chat connection", message.Type, receiver);
            return false;
        }
        // Sender and Channel are not part of the encoded bytes; they are filled in for MessageSent
        // handlers. They stay changed on the caller's object even if the send then fails.
        message.Sender = client.UserId;
        // A private chat has no channel given by the caller, so its name is derived from both user
        // ids. For a published kind the receiver already is the channel.
        message.Channel = message.IsPrivate ? ChatProtocol.PrivateChannelName(client.UserId, receiver) : receiver;
        var content = MessageCodec.Encode(message);
        var sent = message.IsPrivate ? client.SendPrivateMessage(receiver, content) : client.PublishMessage(receiver, content);
        // False means that the client did not take the message; the failure is logged and
        // MessageSent is not raised.
        if (!sent)
        {
            ServiceLog?.Error(ELogGroup.Messages, "{0} message to {1} not sent", message.Type, receiver);
            return false;
        }
        ServiceLog?.Info(ELogGroup.Messages, "Sent {0} message to {1}", message.Type, receiver);
        // Handlers run inside this call, so an exception from one reaches the caller although the
        // message was already handed over.
        MessageSent?.Invoke(message);
        return true;
    }

    /// <summary>
    /// Like the other pass-through calls here, it returns false when there is no client.
    /// </summary>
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

    protected override void ServiceClient() => _client?.Service();

    /// <summary>
    /// Only creates and publishes the client; nothing connects until StartConnecting. A previous
    /// client is not disposed here, as that belongs to DisposeClient.
    /// </summary>
    protected override void CreateClient(TransportKind transport) => Volatile.Write(ref _client, new ChatClient(_listener, transport));

    /// <summary>
    /// Needs CreateClient to have run with the same transport, since the client is used without a
    /// null check and the port is chosen by the transport.
    /// </summary>
    protected override bool StartConnecting(TransportKind transport)
    {
        var configuration = Hub.Configuration;
        var port = transport == TransportKind.Datagram ? configuration.ChatDatagramPort : configuration.ChatStreamPort;
        var token = Hub.SessionToken?.Invoke();
        // An empty token is passed as null, so the client sees one form of "no token" whether the
        // hub has no token source or the source returned nothing.
        return _client!.Connect(configuration.ChatHost, port, AppID, Version, Region, UserID, string.IsNullOrEmpty(token) ? null : token);
    }

    protected override void DisconnectAndFlush()
    {
        // Disconnect comes before Flush so that what it queues is sent out before the client is
        // disposed.
        _client?.Disconnect();
        _client?.Flush();
    }

    protected override void DisposeClient()
    {
        var client = _client;
        if (client is null)
        {
            return;
        }
        // The field is cleared before disposal, so later reads find no client instead of a
        // disposed one. A second call returns early above.
        Volatile.Write(ref _client, null);
        client.Dispose();
    }

    protected override void SendAcksOnly() => Volatile.Read(ref _client)?.SendAcksOnly();

    /// <summary>
    /// Both the configured and the client's own user id are compared, so an own copy is dropped
    /// under either name. What remains is decoded and raised as MessageReceived.
    /// </summary>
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
                // An unknown kind or a wrong payload shape is dropped with a warning, and the
                // connection carries on.
                ServiceLog?.Warning(ELogGroup.Messages, "Dropped a message from {0}, channel {1}: it does not decode", sender, channel);
                return;
            }
            ServiceLog?.Info(ELogGroup.Messages, "Received {0} message from {1}, channel {2}", message.Type, sender, channel);
            MessageReceived?.Invoke(message);
        }
        catch (Exception exception)
        {
            // Also catches what MessageReceived handlers throw, so a failing subscriber cannot
            // break the client's callback. Handlers after the failing one miss that message.
            ServiceLog?.Exception(ELogGroup.Messages, exception);
        }
    }
}
