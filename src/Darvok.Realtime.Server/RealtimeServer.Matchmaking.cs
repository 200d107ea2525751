/*
 * Serves random joins: finds a qualifying room in a lobby, or creates one when the request allows
 * it. HandleJoinRandomRoom checks the session, parses the optional filter and passes both to
 * FindRandomRoom, which tests each candidate with Qualifies. The result goes to EnterExistingRoom,
 * or to CreateAndEnter if nothing matched. Expected properties and filters are bound to the
 * lobby's slot numbers first, so candidates are compared by array index. The lobby itself carries
 * the state kept between calls: SerialCursor and the cache of parsed filters.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Filters;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server;

/// <summary>Random joins: which rooms qualify and which one is taken.</summary>
public sealed partial class RealtimeServer
{
    /// <summary>
    /// Counted per lobby, since each lobby has its own Filters table.
    /// </summary>
    private const int MAX_CACHED_FILTERS = 256;

    private void HandleJoinRandomRoom(ClientSession session, JoinRandomRoom random)
    {
        var operation = OperationOf(random);
        if (!CheckCanEnter(session, random, operation))
        {
            return;
        }
        SqlFilter? filter = null;
        if (random.SqlFilter.Length > 0)
        {
            if (random.Lobby.Kind != LobbyKind.SqlFilter)
            {
                Reply(session, random.RequestId, operation, ErrorCode.InvalidFilter, "Filters apply only in a lobby of the SQL-filter kind.");
                return;
            }
            try
            {
                // Without the lobby there are no rooms to filter, but the text is still parsed, so
                // a syntax error is reported instead of ending in NoMatchFound or a new room.
                filter = session.Application!.Lobbies.TryGetValue(random.Lobby, out var filtered) ? ParseFilter(filtered, random.SqlFilter) : SqlFilter.Parse(random.SqlFilter);
            }
            catch (FilterSyntaxException exception)
            {
                Reply(session, random.RequestId, operation, ErrorCode.InvalidFilter, exception.Message);
                return;
            }
        }
        // A search does not create the lobby; a missing one just means no match, and
        // CreateAndEnter makes it if needed.
        var room = session.Application!.Lobbies.TryGetValue(random.Lobby, out var lobby)
            ? FindRandomRoom(lobby, session.UserId, random.ExpectedUsers, random.ExpectedProperties, random.ExpectedMaxPlayers, random.Mode, filter)
            : null;
        if (room is not null)
        {
            EnterExistingRoom(session, room, random, operation);
            return;
        }
        if (!random.CreateIfNone)
        {
            Reply(session, random.RequestId, operation, ErrorCode.NoMatchFound, "No room matches.");
            return;
        }
        var name = random.RoomName.Length == 0 ? Guid.NewGuid().ToString() : random.RoomName;
        if (session.Application.Rooms.ContainsKey(name))
        {
            Reply(session, random.RequestId, operation, ErrorCode.RoomAlreadyExists, $"A room named '{Shorten(name)}' exists.");
            return;
        }
        CreateAndEnter(session, name, random.Lobby, random.Options, random, operation);
    }

    /// <summary>
    /// Picks a room of the lobby for a random join, or none. Runs over every listed room of the
    /// lobby, so it allocates nothing per candidate.
    /// </summary>
    internal ServerRoom? FindRandomRoom(ServerLobby lobby, string userId, IReadOnlyList<string> expectedUsers, PropertyTable expectedProperties,
        int expectedMaxPlayers, MatchmakingMode mode, SqlFilter? filter)
    {
        var rooms = lobby.Rooms;
        var count = rooms.Count;
        if (count == 0)
        {
            return null;
        }
        var expected = BindExpected(lobby, expectedProperties);
        // The cursor may equal or exceed the count, because it is stored as index + 1 and rooms
        // may go. With 3 rooms and a cursor of 3, the search starts at 0 again.
        var start = mode == MatchmakingMode.SerialMatching ? lobby.SerialCursor % count : 0;
        ServerRoom? chosen = null;
        var seen = 0;
        for (var i = 0; i < count; i++)
        {
            // Wraps around so that each room is tried once: start 2 of 3 rooms visits 2, 0, 1.
            var index = (start + i) % count;
            var room = rooms[index];
            if (!Qualifies(room, userId, expectedUsers, expected, expectedMaxPlayers, filter))
            {
                continue;
            }
            if (mode == MatchmakingMode.RandomMatching)
            {
                // Reservoir choice: every qualifying room is equally likely, with no list built.
                seen++;
                // The first match is taken for certain, as Next(1) is 0; the second replaces it
                // with chance 1/2, the third with 1/3.
                if (Random.Shared.Next(seen) == 0)
                {
                    chosen = room;
                }
                continue;
            }
            // Serial matching resumes after the room it took; any other mode left here returns the
            // first match from index 0.
            if (mode == MatchmakingMode.SerialMatching)
            {
                lobby.SerialCursor = index + 1;
            }
            return room;
        }
        return chosen;
    }

    /// <summary>The cheap checks first (flags, size, slot reads of the expected values and the filter), the per-player seat count last.</summary>
    private bool Qualifies(ServerRoom room, string userId, IReadOnlyList<string> expectedUsers, (int Slot, object? Value)[] expected, int expectedMaxPlayers, SqlFilter? filter)
    {
        if (!room.IsVisible || (expectedMaxPlayers > 0 && room.MaxPlayers != expectedMaxPlayers))
        {
            return false;
        }
        var slots = room.LobbySlots;
        foreach (var (slot, value) in expected)
        {
            // The cast turns a negative slot into a huge number, so one comparison rejects both
            // ends of the range.
            if ((uint)slot >= (uint)slots.Length || !PropertyValues.AreEqual(slots[slot], value))
            {
                return false;
            }
        }
        if (filter is not null && !filter.Matches(slots))
        {
            return false;
        }
        // An active seat rules the room out, because EnterExistingRoom would refuse the user
        // there.
        var held = room.FindActorByUser(userId);
        if (held is { IsActive: true })
        {
            return false;
        }
        // An inactive seat qualifies even in a closed or full room, since entering becomes a
        // rejoin. An expected user may pass a closed room but still needs a seat.
        return held is not null || ((room.IsOpen || room.IsExpected(userId)) && room.HasSeatFor(userId, expectedUsers, _settings.MaxPlayersPerRoom));
    }

    /// <summary>Expected properties by lobby slot; a key no room of the lobby shows gets a slot no room fills, and matches nothing.</summary>
    private static (int Slot, object? Value)[] BindExpected(ServerLobby lobby, PropertyTable expectedProperties)
    {
        if (expectedProperties.Count == 0)
        {
            return [];
        }
        var bound = new (int, object?)[expectedProperties.Count];
        var i = 0;
        foreach (var (key, value) in expectedProperties)
        {
            bound[i++] = (lobby.SlotOf(key), value);
        }
        return bound;
    }

    /// <summary>A lobby's filter, parsed once and bound to the lobby's slots.</summary>
    internal static SqlFilter ParseFilter(ServerLobby lobby, string text)
    {
        if (lobby.Filters.TryGetValue(text, out var filter))
        {
            return filter;
        }
        // The parsed filter holds this lobby's slots, so it must not be shared with another lobby.
        // Parse throws before anything is stored, so faulty text never enters the cache.
        filter = SqlFilter.Parse(text, lobby.SlotOf);
        // A full cache is emptied as a whole; filters still in use are parsed again on their next
        // request.
        if (lobby.Filters.Count >= MAX_CACHED_FILTERS)
        {
            lobby.Filters.Clear();
        }
        lobby.Filters[text] = filter;
        return filter;
    }
}
