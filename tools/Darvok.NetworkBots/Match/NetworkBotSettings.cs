using Darvok.Networking;

namespace Darvok.NetworkBots.Match;

/// <summary>Where a bot client connects and which room it takes.</summary>
public sealed class NetworkBotSettings
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5055;

    public TransportKind Transport { get; init; } = TransportKind.Datagram;

    public string AppId { get; init; } = "Darvok";

    public string AppVersion { get; init; } = "1";

    public required string UserId { get; init; }

    /// <summary>The room to join or create by name; null joins a random room of the map (or creates one).</summary>
    public string? Room { get; init; }

    /// <summary>Players the room waits for before its leader starts the match.</summary>
    public required int ExpectedPlayers { get; init; }

    /// <summary>How long a dropped bot keeps its seat, so that it can come back.</summary>
    public TimeSpan PlayerTtl { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Ticks one update may simulate; a bot that comes back catches up at this pace.</summary>
    public int MaxTicksPerUpdate { get; init; } = 64;
}
