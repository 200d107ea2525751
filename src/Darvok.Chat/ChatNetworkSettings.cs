using Darvok.Chat.Protocol;
using Darvok.Networking;

namespace Darvok.Chat;

/// <summary>The transports' settings as the chat service uses them on both ends.</summary>
public static class ChatNetworkSettings
{
    /// <summary>Both transports refuse a peer with another key, so a realtime client never talks to the chat port by mistake.</summary>
    public const string CONNECTION_KEY = "Darvok.Chat";

    /// <summary>The transports' defaults with the chat's key and frame limit.</summary>
    public static NetworkSettings Create() => new()
    {
        ConnectionKey = CONNECTION_KEY,
        MaxMessageSize = ChatProtocol.MAX_FRAME_BYTES,
    };
}
