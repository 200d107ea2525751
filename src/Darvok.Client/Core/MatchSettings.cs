namespace Darvok.Client.Core;

/// <summary>Authored match presets: player and lap bounds of the rooms the client creates.</summary>
public sealed record MatchSettings
{
    public int MinPlayers { get; init; } = 2;

    /// <summary>Expected players of every room made by quick play or random joining.</summary>
    public int MaxPlayers { get; init; } = 8;

    public int MinLaps { get; init; } = 1;

    public int MaxLaps { get; init; } = 10;

    public string DefaultAISetup { get; init; } = "";

    /// <summary>Releases pictures the presets loaded; the presets with pictures arrive with matchmaking.</summary>
    public void UnloadAssets()
    {
    }
}
