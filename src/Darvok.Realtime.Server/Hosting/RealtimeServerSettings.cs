using Darvok.Networking.Authentication;

namespace Darvok.Realtime.Server.Hosting;

/// <summary>The "Realtime" settings section. Every limit and interval is here so tests can shrink them.</summary>
public sealed class RealtimeServerSettings
{
    public const string SECTION = "Realtime";

    /// <summary>Address to bind; loopback by default, so a server is only reachable from outside on purpose.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the datagram transport (0: any free one).</summary>
    public int Port { get; set; } = 5055;

    /// <summary>TCP port of the stream transport; -1: the same number as <see cref="Port"/> (0: any free one, each transport its own).</summary>
    public int StreamPort { get; set; } = -1;

    public bool EnableDatagram { get; set; } = true;
    public bool EnableStream { get; set; } = true;

    /// <summary>Region codes this server serves; a client naming no region gets the first.</summary>
    public string[] Regions { get; set; } = ["eu"];

    public int MaxMessageSize { get; set; } = 32 * 1024;
    public int MaxConnections { get; set; } = 10_000;
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often rooms and lobbies are looked after (time-to-live, lists, plug-in ticks).</summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Least time between two room lists of one lobby.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(500);
    public int MaxRoomListEntries { get; set; } = 500;

    public int MaxRoomsPerApplication { get; set; } = 20_000;
    public int MaxLobbiesPerApplication { get; set; } = 64;

    /// <summary>Hard seat limit, also for rooms created with "no limit" (0).</summary>
    public int MaxPlayersPerRoom { get; set; } = 128;
    public int MaxPropertiesPerRoom { get; set; } = 64;
    public int MaxPropertiesPerPlayer { get; set; } = 32;

    /// <summary>Largest encoded property value, in bytes.</summary>
    public int MaxPropertySize { get; set; } = 8 * 1024;
    public int MaxKeyLength { get; set; } = 64;

    /// <summary>Longest application id, version, region, user id, nickname or room name.</summary>
    public int MaxNameLength { get; set; } = 128;
    public int MaxTokenLength { get; set; } = 512;
    public int MaxExpectedUsers { get; set; } = 32;
    public int MaxLobbyKeys { get; set; } = 16;
    public int MaxPlugins { get; set; } = 4;
    public int MaxEmptyRoomTtlMilliseconds { get; set; } = 300_000;
    public int MaxPlayerTtlMilliseconds { get; set; } = 300_000;

    /// <summary>Room and lobby operations per second per connection, with a burst allowance.</summary>
    public double OperationsPerSecond { get; set; } = 10;
    public double OperationBurst { get; set; } = 20;

    /// <summary>Raised events per second per connection, with a burst allowance.</summary>
    public double EventsPerSecond { get; set; } = 60;
    public double EventBurst { get; set; } = 120;

    /// <summary>Checked against the back end when its Url is set; read from the top-level "Authentication" section by the host.</summary>
    public AuthenticationSettings Authentication { get; set; } = new();
}
