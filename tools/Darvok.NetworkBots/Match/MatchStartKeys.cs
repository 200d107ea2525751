using System.Globalization;
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.NetworkBots.Match;

/// <summary>
/// The game's room keys and start handshake as the bots use them: the lobby, the map filter and the keys are the
/// game's matchmaking's, and the start is written and read by the game's own match code. The bots keep their own
/// realtime client (transport, kills without leaving, rejoins as the same user), so they do not run the game's hub.
/// </summary>
public static class MatchStartKeys
{
    public const string MAP = Client.Online.Rooms.Match.KEY_MAP_ID;
    public const string STARTED = MatchKeys.MATCH_STARTED;
    public const string READY = MatchKeys.MATCH_READY;
    public const string CONFIG = MatchKeys.MATCH_CONFIG;
    public const string EXPECTED_PLAYERS = MatchKeys.EXPECTED_PLAYERS;

    /// <summary>The lobby of the game's rooms, whose random joins take the map filter.</summary>
    public static LobbyDescriptor Lobby { get; } = new(GameMatchmaking.LOBBY_NAME, LobbyKind.SqlFilter);

    /// <summary>The random join's filter: rooms of the map that have not started.</summary>
    public static string MapFilter(int map) => string.Format(CultureInfo.InvariantCulture, GameMatchmaking.MAP_FILTER, map);

    /// <summary>The custom properties of a room created for a match.</summary>
    public static PropertyTable RoomProperties(int map, int expectedPlayers) => new()
    {
        [MAP] = map,
        [STARTED] = 0,
        [EXPECTED_PLAYERS] = expectedPlayers,
    };

    public static string[] LobbyKeys { get; } = [MAP, STARTED, EXPECTED_PLAYERS];

    /// <summary>The leader's start, as the game's match writes it.</summary>
    public static bool Write(Room room, byte[] runtimeConfig) => Client.Online.Rooms.Match.WriteStart(room, runtimeConfig);

    /// <summary>The configuration to start with, once the room shows the start; null before.</summary>
    public static byte[]? Started(Room room) => Client.Online.Rooms.Match.StartedConfiguration(room);
}
