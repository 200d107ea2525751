using Darvok.Deterministic.Core;

namespace Darvok.Client.Core;

/// <summary>Authored match presets: player and lap bounds of the rooms the client creates, the playable maps and the AI presets.</summary>
public sealed record MatchSettings
{
    public int MinPlayers { get; init; } = 2;

    /// <summary>Expected players of every room made by quick play or random joining.</summary>
    public int MaxPlayers { get; init; } = 8;

    public int MinLaps { get; init; } = 1;

    public int MaxLaps { get; init; } = 10;

    public string DefaultAISetup { get; init; } = "";

    /// <summary>The playable maps; a race id is the map's index in the back end's map list as decimal text.</summary>
    public IReadOnlyList<RaceSetup> Races { get; init; } = [];

    public IReadOnlyList<AISetup> AISetups { get; init; } = [];

    /// <summary>The first race with this id; none for an empty id or no match.</summary>
    public RaceSetup? GetRaceSetup(string? id) => string.IsNullOrEmpty(id) ? null : Races.FirstOrDefault(r => r.ID == id);

    public AISetup? GetAISetup(string? id) => string.IsNullOrEmpty(id) ? null : AISetups.FirstOrDefault(a => a.ID == id);

    /// <summary>A race picked uniformly; none when there are no races.</summary>
    public RaceSetup? GetRandomRaceSetup(Random? random = null) => Races.Count == 0 ? null : Races[(random ?? Random.Shared).Next(Races.Count)];

    /// <summary>Releases pictures the presets loaded.</summary>
    public void UnloadAssets()
    {
        foreach (var race in Races)
        {
            race.UnloadAssets();
        }
    }
}

/// <summary>A playable map: its race id, name, the scene that plays it and the simulation's map asset.</summary>
public sealed record RaceSetup(string ID, string DisplayName, string SceneName, AssetGuid Map)
{
    public void UnloadAssets()
    {
    }
}

/// <summary>An AI preset by id.</summary>
public sealed record AISetup(string ID, string DisplayName);
