using Darvok.Chat.Protocol;
using Darvok.Networking;

namespace Darvok.Chat;

/// <summary>The transports' settings as the chat service uses them on both ends.</summary>
public static class ChatNetworkSettings
{
    /// <summary>Both transports refuse a peer with another key, so a realtime client never talks to the chat port by mistake.</summary>
    public const string CONNECTION_KEY = "Darvok.Chat";

    /// <summary>
    /// How often a chat server probes its connections, as a share of the disconnect time-out. The
    /// clients' probes keep every link alive in both directions (each answer is traffic too) and
    /// come spread out, each client's from the moment it connected; the listener's own probes all
    /// fall due on the same timer pass, and with thousands of connections that burst delays every
    /// message behind it, so the server probes as seldom as the time-out allows.
    /// </summary>
    public static TimeSpan ServerPingInterval(NetworkSettings settings) => settings.DisconnectTimeout * 3 / 4;

    /// <summary>The transports' defaults with the chat's key and frame limit.</summary>
    public static NetworkSettings Create() => new()
    {
        ConnectionKey = CONNECTION_KEY,
        MaxMessageSize = ChatProtocol.MAX_FRAME_BYTES,
    };

    /// <summary><see cref="Create"/> for a server: the clients do the probing.</summary>
    public static NetworkSettings CreateForServer()
    {
        NetworkSettings settings = Create();
        settings.PingInterval = ServerPingInterval(settings);
        return settings;
    }
}
