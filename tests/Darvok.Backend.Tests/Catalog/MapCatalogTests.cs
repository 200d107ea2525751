using Darvok.Backend.Catalog;
using Darvok.Simulation.Content;

namespace Darvok.Backend.Tests.Catalog;

/// <summary>
/// The client numbers maps by their place in the back end's list, so the back end's default list
/// and the game's maps must be the same maps in the same order.
/// </summary>
public sealed class MapCatalogTests
{
    [Fact]
    public void The_default_catalogue_lists_the_games_maps_in_the_games_order()
    {
        var game = GameContent.Load();

        Assert.Equal(game.MapNames, MapCatalog.Authored.Select(m => m.Name));
    }

    [Fact]
    public void Every_default_map_seats_no_more_players_than_the_map_has_start_positions()
    {
        var game = GameContent.Load();

        Assert.All(MapCatalog.Authored, settings =>
        {
            var map = game.FindMap(settings.Name)!;
            Assert.InRange(settings.MinPlayers, 1, settings.MaxPlayers);
            Assert.InRange(settings.MaxPlayers, settings.MinPlayers, Math.Min(Deterministic.Core.PlayerSlot.MAX_PLAYERS, map.StartPositions.Count));
            Assert.True(settings.TicketFee > 0 && settings.UsdFee > 0, settings.Name);
            Assert.False(string.IsNullOrWhiteSpace(settings.Description), settings.Name);
        });
    }
}
