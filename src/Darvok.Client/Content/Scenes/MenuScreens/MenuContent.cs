using Darvok.Client.UI.Match;

namespace Darvok.Client.Content.Scenes.MenuScreens;

/// <summary>The maps and AI setups the menu offers; a map's id is its index in the back end's map list.</summary>
internal static class MenuContent
{
    public static readonly MenuMap[] Maps =
    [
        new("0", "Courtyard", "A small yard around a pillar, with cover walls and a bush on each side.", ERaceDifficulty.Easy),
        new("1", "Quarry", "A wide pit with barriers, ledges and rock blocks for full matches.", ERaceDifficulty.Normal),
    ];

    public static readonly MenuChoice[] AISetups = [new("Normal", "Normal")];
}
