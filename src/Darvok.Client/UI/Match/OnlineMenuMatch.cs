/*
 * Adapts one room of the match service to the menu's IMenuMatch. Reads and writes of its
 * properties pass straight to the wrapped Match, so no second copy can drift from the room, and
 * SaveProperties or DiscardProperties settles the custom properties still unsaved there. The
 * player list is the exception: it is rebuilt from the room on each read.
 */
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;

namespace Darvok.Client.UI.Match;

/// <summary>The menu's view of a room of the match service: properties are the room's game properties, saved in one update.</summary>
public sealed class OnlineMenuMatch(Online.Rooms.Match match) : IMenuMatch
{
    private readonly List<MenuRoomPlayer> _players = new(8);

    public Online.Rooms.Match Match { get; } = match;

    public bool IsConnected => Match.IsConnected && Match.IsInRoom;

    public bool IsLeader => Match.IsLeader;

    /// <summary>The room is initialised once the leader has written its game properties.</summary>
    public bool IsInitialized => Match.Maps.Length > 0;

    public bool HasStarted => Match.HasStarted;

    /// <summary>
    /// Refills and returns one shared list, ordered by actor number and empty without a room. A
    /// list kept from an earlier read therefore changes with the next one, and reading this
    /// property, or IMenuMatch.PlayerCount which goes through it, inside a foreach over the list
    /// makes the loop throw.
    /// </summary>
    public IReadOnlyList<MenuRoomPlayer> Players
    {
        get
        {
            _players.Clear();
            if (Match.Room is { } room)
            {
                foreach (var player in room.Players.Values.OrderBy(p => p.ActorNumber))
                {
                    _players.Add(new MenuRoomPlayer(player.UserId, player.NickName, Read(player.CustomProperties, GameMatchmaking.PLAYER_CAR),
                        Read(player.CustomProperties, GameMatchmaking.PLAYER_NFT), player.IsLocal));
                }
            }
            return _players;
        }
    }

    public bool StartsAutomatically => Match.Request.AutoStart;

    public string DisplayName { get => Match.DisplayName; set => Match.DisplayName = value; }

    public IReadOnlyList<string> Maps { get => Match.Maps; set => Match.Maps = [.. value]; }

    public string AI { get => Match.AI; set => Match.AI = value; }

    public int Laps { get => Match.Laps; set => Match.Laps = value; }

    public int ExpectedPlayers { get => Match.ExpectedPlayers; set => Match.SetExpectedPlayers(value); }

    public bool IsVisible { get => Match.IsVisible; set => Match.SetVisibility(value); }

    public void SaveProperties() => Match.SaveCustomProperties();

    public void DiscardProperties() => Match.DiscardUnsavedCustomProperties();

    private static string Read(Realtime.Protocol.PropertyTable properties, string key) =>
        properties.TryGetValue(key, out var value) && value is string text ? text : "";
}
