namespace Darvok.Client.Session;

/// <summary>What an offline match is played with: the map, the bots, the seed, and optionally shorter phases.</summary>
public sealed record OfflineMatchOptions
{
    public const string DEFAULT_MAP = "Courtyard";
    public const int DEFAULT_BOTS = 7;

    public string Map { get; init; } = DEFAULT_MAP;

    /// <summary>Bots beside the local player (0 to 29).</summary>
    public int Bots { get; init; } = DEFAULT_BOTS;

    public int Seed { get; init; } = 1;

    /// <summary>Seconds of play; null for the authored match length.</summary>
    public int? MatchSeconds { get; init; }

    /// <summary>Whether a bot plays the local robot too (demos and window tests).</summary>
    public bool Autopilot { get; init; }

    /// <summary>Seconds of the start countdown; null for the authored one.</summary>
    public int? CountdownSeconds { get; init; }
}
