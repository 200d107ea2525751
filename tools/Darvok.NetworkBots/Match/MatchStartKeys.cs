using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.NetworkBots.Match;

/// <summary>
/// The room keys that start a match, as the game's match logic writes and reads them: the leader
/// writes the final configuration, the started flag and the ready flag in one update, and every
/// client starts once the room shows them. A stand-in until the game's own match logic runs here.
/// </summary>
public static class MatchStartKeys
{
    public const string MAP = "C0";
    public const string STARTED = "C5";
    public const string READY = "MatchReady";
    public const string CONFIG = "MatchConfig";
    public const string FILL_TIMEOUT = "FillTimeout";
    public const string EXPECTED_PLAYERS = "ExpectedPlayers";
    public const string SKIP_CAS = "SkipCAS";

    /// <summary>The lobby of the game's rooms, whose random joins take the map filter.</summary>
    public static LobbyDescriptor Lobby { get; } = new("RacingLobby", LobbyKind.SqlFilter);

    /// <summary>The random join's filter: rooms of the map that have not started.</summary>
    public static string MapFilter(int map) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"C0 == {map} AND C5 = 0");

    /// <summary>The custom properties of a room created for a match.</summary>
    public static PropertyTable RoomProperties(int map, int expectedPlayers) => new()
    {
        [MAP] = map,
        [STARTED] = 0,
        [EXPECTED_PLAYERS] = expectedPlayers,
    };

    public static string[] LobbyKeys { get; } = [MAP, STARTED, EXPECTED_PLAYERS];

    /// <summary>The leader's start: one update of the final configuration and both flags, applied only while no one else wrote "SkipCAS".</summary>
    public static bool Write(Room room, byte[] runtimeConfig)
    {
        ArgumentNullException.ThrowIfNull(room);
        return room.SetCustomProperties(
            new PropertyTable { [FILL_TIMEOUT] = 0, [CONFIG] = runtimeConfig, [STARTED] = 1, [READY] = true },
            new PropertyTable { [SKIP_CAS] = null });
    }

    /// <summary>The configuration to start with, once the room shows the start; null before.</summary>
    public static byte[]? Started(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return room.CustomProperties.TryGetValue(READY, out var ready) && ready is true
            && room.CustomProperties.TryGetValue(CONFIG, out var config) && config is byte[] bytes
            ? bytes
            : null;
    }
}
