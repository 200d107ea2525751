namespace Darvok.Client.Online;

/// <summary>One region the settings screen offers: a display name and the region code stored in the "Region" option.</summary>
public sealed record RegionInfo(string Name, string Token);

/// <summary>The regions the player can choose from.</summary>
public sealed record NetworkRegions
{
    public IReadOnlyList<RegionInfo> Regions { get; init; } = [new("Europe", "eu"), new("USA", "us"), new("Asia", "asia")];
}
