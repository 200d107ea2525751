using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Settings;

namespace Darvok.Backend.Catalog;

/// <summary>
/// The playable maps in the order the client numbers them: the map at list index i has map id i + 1.
/// </summary>
public sealed class MapCatalog
{
    private readonly IReadOnlyList<MapSettings> _maps;

    public MapCatalog(IReadOnlyList<MapSettings> maps)
    {
        _maps = maps.Count > 0 ? maps : Authored;
    }

    /// <summary>
    /// The game's own maps in the game's order (a map's id is its place in the game's map list plus
    /// one), used when the settings list none. A test holds this list to the game's.
    /// </summary>
    public static IReadOnlyList<MapSettings> Authored { get; } =
    [
        new() { Name = "Courtyard", Image = "maps/courtyard.png", Description = "A small yard around a pillar, with cover walls and a bush on each side.", MaxPlayers = 10, MinPlayers = 2, TicketFee = 100, UsdFee = 1 },
        new() { Name = "Quarry", Image = "maps/quarry.png", Description = "A wide pit with barriers, ledges and rock blocks for full matches.", MaxPlayers = 30, MinPlayers = 2, TicketFee = 200, UsdFee = 2 },
    ];

    public int Count => _maps.Count;

    public bool TryGet(long mapId, out MapSettings map)
    {
        if (mapId >= 1 && mapId <= _maps.Count)
        {
            map = _maps[(int)mapId - 1];
            return true;
        }
        map = null!;
        return false;
    }

    public MatchInfoTicket[] ToTickets() => _maps.Select((map, index) => new MatchInfoTicket
    {
        id = index + 1,
        status = 1,
        map_name = map.Name,
        map_image = map.Image,
        description = map.Description,
        max_player = map.MaxPlayers,
        min_player = map.MinPlayers,
        usd_bet = map.UsdFee.ToString(CultureInfo.InvariantCulture),
        ticket_bet = map.TicketFee.ToString(CultureInfo.InvariantCulture),
    }).ToArray();
}
