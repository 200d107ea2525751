namespace Darvok.Client.UI.Match;

/// <summary>How hard a map plays.</summary>
public enum ERaceDifficulty
{
    None = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
}

/// <summary>A map as the menu shows it; its position in the client's list is the back end's map index.</summary>
public sealed record MenuMap(string ID, string DisplayName, string Description, ERaceDifficulty Difficulty);

/// <summary>An entry of a menu choice list (AI setups): what is stored and what is shown.</summary>
public sealed record MenuChoice(string ID, string DisplayName);
