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

    /// <summary>The match presets players pick from, one per map at least.</summary>
    public IReadOnlyList<Session.RaceSetup> Races { get; init; } = [];

    public IReadOnlyList<Session.AISetup> AISetups { get; init; } = [];

    public Session.RaceSetup? GetRace(string id) => Races.FirstOrDefault(r => r.ID == id);

    /// <summary>Releases the pictures the presets loaded.</summary>
    public void UnloadAssets()
    {
        foreach (var race in Races)
        {
            race.UnloadAssets();
        }
    }
}
