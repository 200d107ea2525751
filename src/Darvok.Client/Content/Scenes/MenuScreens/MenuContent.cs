using Darvok.Client.UI.Match;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The maps and AI setups the menu offers; a map's id is its index in the back end's map list.</summary>
internal static class MenuContent
{
    public static readonly MenuMap[] Maps =
    [
        new("0", "Foundry", "Tight corridors between the furnaces.", ERaceDifficulty.Easy),
        new("1", "Dunes", "Open sand with little cover.", ERaceDifficulty.Normal),
        new("2", "Canyon", "Ledges, bridges and long sight lines.", ERaceDifficulty.Hard),
    ];

    public static readonly MenuChoice[] AISetups =
    [
        new("Easy", "Easy"),
        new("Normal", "Normal"),
        new("Hard", "Hard"),
    ];
}
