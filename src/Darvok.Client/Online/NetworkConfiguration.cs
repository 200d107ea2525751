namespace Darvok.Client.Online;

/// <summary>
/// Where the online services are and as what application the client speaks to them. Application ids,
/// the relay plug-in name and the version are settings; the timings default to the services' own
/// values and are shortened only by tests.
/// </summary>
public sealed record NetworkConfiguration
{
    public const string REALTIME_HOST_VARIABLE = "DARVOK_REALTIME_HOST";
    public const string REALTIME_PORT_VARIABLE = "DARVOK_REALTIME_PORT";
    public const string REALTIME_STREAM_PORT_VARIABLE = "DARVOK_REALTIME_STREAM_PORT";
    public const string CHAT_HOST_VARIABLE = "DARVOK_CHAT_HOST";
    public const string CHAT_PORT_VARIABLE = "DARVOK_CHAT_PORT";
    public const string CHAT_STREAM_PORT_VARIABLE = "DARVOK_CHAT_STREAM_PORT";
    public const string REALTIME_APP_ID_VARIABLE = "DARVOK_REALTIME_APP_ID";
    public const string CHAT_APP_ID_VARIABLE = "DARVOK_CHAT_APP_ID";
    public const string APP_VERSION_VARIABLE = "DARVOK_APP_VERSION";
    public const string RELAY_PLUGIN_VARIABLE = "DARVOK_RELAY_PLUGIN";

    public string RealtimeHost { get; init; } = "127.0.0.1";

    public int RealtimeDatagramPort { get; init; } = 5055;

    public int RealtimeStreamPort { get; init; } = 5055;

    public string ChatHost { get; init; } = "127.0.0.1";

    public int ChatDatagramPort { get; init; } = 5057;

    public int ChatStreamPort { get; init; } = 5057;

    public string RealtimeAppId { get; init; } = "darvok";

    public string ChatAppId { get; init; } = "darvok-chat";

    /// <summary>Sent as the application version on both connections.</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>The server plug-in of created rooms (the lockstep relay).</summary>
    public string RelayPlugin { get; init; } = "LockstepRelay";

    public ConnectionTimings Timings { get; init; } = new();

    /// <summary>
    /// The defaults with what the settings set (by default the client's settings: the executable's over the
    /// environment); a port that is not a number from 1 to 65535 keeps its default, and a stream port left unset
    /// follows its datagram port (the hosts serve both on one number). A "host:port" address
    /// (<see cref="Backend.ClientSettingsSource.REALTIME_ADDRESS_VARIABLE"/>, the command line's form) wins over
    /// the separate host and port.
    /// </summary>
    public static NetworkConfiguration FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Backend.ClientSettingsSource.Read;
        var defaults = new NetworkConfiguration();
        var (realtimeHost, realtimePort) = Address(read(Backend.ClientSettingsSource.REALTIME_ADDRESS_VARIABLE),
            Text(read(REALTIME_HOST_VARIABLE), defaults.RealtimeHost), Port(read(REALTIME_PORT_VARIABLE), defaults.RealtimeDatagramPort));
        var (chatHost, chatPort) = Address(read(Backend.ClientSettingsSource.CHAT_ADDRESS_VARIABLE),
            Text(read(CHAT_HOST_VARIABLE), defaults.ChatHost), Port(read(CHAT_PORT_VARIABLE), defaults.ChatDatagramPort));
        return new NetworkConfiguration
        {
            RealtimeHost = realtimeHost,
            RealtimeDatagramPort = realtimePort,
            RealtimeStreamPort = Port(read(REALTIME_STREAM_PORT_VARIABLE), realtimePort),
            ChatHost = chatHost,
            ChatDatagramPort = chatPort,
            ChatStreamPort = Port(read(CHAT_STREAM_PORT_VARIABLE), chatPort),
            RealtimeAppId = Text(read(REALTIME_APP_ID_VARIABLE), defaults.RealtimeAppId),
            ChatAppId = Text(read(CHAT_APP_ID_VARIABLE), defaults.ChatAppId),
            AppVersion = Text(read(APP_VERSION_VARIABLE), defaults.AppVersion),
            RelayPlugin = read(RELAY_PLUGIN_VARIABLE)?.Trim() ?? defaults.RelayPlugin,
        };
    }

    /// <summary>"host:port" split in two; anything else keeps the fallbacks.</summary>
    private static (string Host, int Port) Address(string? value, string host, int port)
    {
        var text = value?.Trim() ?? "";
        var colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            return (host, port);
        }
        var parsed = Port(text[(colon + 1)..], 0);
        return parsed == 0 ? (host, port) : (text[..colon], parsed);
    }

    private static string Text(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();

    private static int Port(string? value, int fallback) =>
        int.TryParse(value?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535 ? port : fallback;
}

/// <summary>The connection services' waits, in seconds.</summary>
public sealed record ConnectionTimings
{
    public float ConnectUdp { get; init; } = Network.TIMEOUT_CONNECT_UDP;

    public float ConnectTcp { get; init; } = Network.TIMEOUT_CONNECT_TCP;

    public float Disconnect { get; init; } = Network.TIMEOUT_DISCONNECT;

    public float Reconnect { get; init; } = Network.TIMEOUT_RECONNECT;

    /// <summary>How long the chat connect routine lingers after a success.</summary>
    public float ChatSettle { get; init; } = Messages.CONNECTED_SETTLE_TIME;

    /// <summary>Interval of the acknowledgement sender while a connection is paused.</summary>
    public int PausedAckIntervalMilliseconds { get; init; } = 100;
}
