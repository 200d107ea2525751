namespace Darvok.Chat.Server.Core;

/// <summary>The server's record of one connection and, once welcomed, of the user on it.</summary>
internal sealed class ChatSession(IChatPeer peer, RateLimiter rateLimiter)
{
    public IChatPeer Peer { get; } = peer;

    public RateLimiter RateLimiter { get; } = rateLimiter;

    public ChatSessionState State { get; set; } = ChatSessionState.AwaitingHello;

    /// <summary>Set by the hello; the user is online only once the state is <see cref="ChatSessionState.Welcomed"/>.</summary>
    public string UserId { get; set; } = "";

    /// <summary>Subscribed public channels in subscription order.</summary>
    public List<ChatChannelState> Channels { get; } = [];

    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
}

internal enum ChatSessionState
{
    AwaitingHello,
    Authenticating,
    Welcomed,
    Closed,
}
