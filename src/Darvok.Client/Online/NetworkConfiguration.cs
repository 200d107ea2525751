namespace Darvok.Client.Online;

/// <summary>
/// Where the online services are and as what application the client speaks to them. Application ids,
/// the relay plug-in name and the version are settings; the timings default to the services' own
/// values and are shortened only by tests.
/// </summary>
public sealed record NetworkConfiguration
{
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
