using Darvok.Networking;

namespace Darvok.RelayLoadTest;

/// <summary>How many matches the relay load runs, of how many players, for how long.</summary>
internal sealed record RelayLoadOptions
{
    public bool Help { get; init; }

    public int Matches { get; init; } = 200;

    public int Players { get; init; } = 8;

    public int Seconds { get; init; } = 20;

    public TransportKind Transport { get; init; } = TransportKind.Stream;

    /// <summary>Threads that drive the scripted clients.</summary>
    public int Threads { get; init; } = 8;
}
