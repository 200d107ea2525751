using Darvok.Chat.Protocol;

namespace Darvok.Chat.Client;

/// <summary>
/// What a chat client reports, always from inside <see cref="ChatClient.Service"/> on the caller's
/// thread. Message content is the sender's opaque bytes. A private message this client sent comes
/// back as its own copy with <c>sender</c> equal to <see cref="ChatClient.UserId"/>, so a receiver
/// that wants only other users' messages skips those.
/// </summary>
public interface IChatClientListener
{
    /// <summary>The server welcomed the user; the client can chat.</summary>
    void OnConnected();

    void OnDisconnected(ChatDisconnectCause cause);

    void OnChatStateChange(ChatState state);

    /// <summary>A private message on "{sender}:{receiver}".</summary>
    void OnPrivateMessage(string sender, byte[] message, string channelName);

    /// <summary>Messages of one public channel, in order, batched as they arrived within one service call.</summary>
    void OnGetMessages(string channelName, string[] senders, byte[][] messages);

    /// <summary>The outcome of subscribing: results[i] belongs to channels[i]; every channel asked for is answered once.</summary>
    void OnSubscribed(string[] channels, bool[] results);

    void OnUnsubscribed(string[] channels);

    /// <summary>Another user joined a channel that publishes its subscribers.</summary>
    void OnUserSubscribed(string channel, string user);

    void OnUserUnsubscribed(string channel, string user);

    /// <summary>A subscriber changed properties; a null value means the key was removed.</summary>
    void OnChannelPropertiesChanged(string channel, string userId, IReadOnlyDictionary<string, byte[]?> properties);

    /// <summary>A friend's presence: once when added, then on every change.</summary>
    void OnStatusUpdate(string user, ChatUserStatus status);

    /// <summary>The server refused one operation; the connection stays.</summary>
    void OnErrorReply(ChatErrorCode code, ChatOperation operation, string detail);
}
