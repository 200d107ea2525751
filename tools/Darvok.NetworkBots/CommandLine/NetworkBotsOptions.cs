using Darvok.Networking;

namespace Darvok.NetworkBots.CommandLine;

/// <summary>What the network bots were asked to do.</summary>
internal sealed record NetworkBotsOptions
{
    public bool Help { get; init; }

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5055;

    public TransportKind Transport { get; init; } = TransportKind.Datagram;

    public string AppId { get; init; } = "Darvok";

    public string AppVersion { get; init; } = "1";

    /// <summary>Bot clients in this process.</summary>
    public int Bots { get; init; } = 4;

    /// <summary>Players the room waits for; the bots of other processes make up the rest.</summary>
    public int? Players { get; init; }

    /// <summary>The room to join or create by name; null: a random room of the map.</summary>
    public string? Room { get; init; }

    public string? Map { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Seconds of the match; null plays it whole.</summary>
    public int? Seconds { get; init; }

    /// <summary>Prefix of the bots' user ids; a random one by default, so several processes do not collide.</summary>
    public string? UserPrefix { get; init; }

    /// <summary>Seconds the whole run may take, waiting for the other players included.</summary>
    public int TimeoutSeconds { get; init; } = 600;
}
