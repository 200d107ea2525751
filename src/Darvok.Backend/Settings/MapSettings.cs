/*
 * Describes one entry of the Maps list in BackendSettings; unless configured otherwise, a map
 * takes 2 to 8 players and costs nothing.
 */
namespace Darvok.Backend.Settings;

/// <summary>One playable map and its entry fee.</summary>
public sealed class MapSettings
{
    public string Name { get; set; } = "";
    public string Image { get; set; } = "";
    public string Description { get; set; } = "";
    public int MaxPlayers { get; set; } = 8;
    public int MinPlayers { get; set; } = 2;
    public int TicketFee { get; set; }
    public int UsdFee { get; set; }
}
