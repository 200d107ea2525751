/*
 * Applies property updates to rooms and players and passes the master role on. Each handler
 * validates the whole request first and returns at the first problem, so a refused update changes
 * nothing. Only then does it write, send the result to the caller and broadcast the change to the
 * room, the caller included. CheckProperties enforces the size and count limits, also for players
 * and rooms that are just being set up, and MatchesExpected decides whether a conditional update
 * may go ahead.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server;

/// <summary>Room and player property updates, with their conditional (compare-and-swap) form, and the master hand-over.</summary>
public sealed partial class RealtimeServer
{
    private void HandleSetRoomProperties(ClientSession session, SetRoomProperties set)
    {
        const OperationCode operation = OperationCode.SetRoomProperties;
        if (session.Room is not { } room)
        {
            Reply(session, set.RequestId, operation, ErrorCode.InvalidState, "Not in a room.");
            return;
        }
        var problem = CheckProperties(set.Properties, room.Properties, _settings.MaxPropertiesPerRoom);
        if (problem is not null)
        {
            Reply(session, set.RequestId, operation, ErrorCode.LimitExceeded, problem);
            return;
        }
        // Zero skips the comparison with the seats taken; otherwise inactive actors count too.
        // With 5 actors and a server limit of 20, the values 0 and 5 to 20 pass, while 3 is
        // refused.
        if (set.MaxPlayers is { } max && (max < 0 || max > _settings.MaxPlayersPerRoom || (max > 0 && max < room.Actors.Count)))
        {
            Reply(session, set.RequestId, operation, ErrorCode.InvalidArguments, $"Max players must be 0, or {room.Actors.Count} to {_settings.MaxPlayersPerRoom}.");
            return;
        }
        if (set.ExpectedUsers is { } users && (users.Length > _settings.MaxExpectedUsers || users.Any(u => u.Length == 0 || u.Length > _settings.MaxNameLength)))
        {
            Reply(session, set.RequestId, operation, ErrorCode.LimitExceeded, "Too many expected users, or an empty or too long one.");
            return;
        }
        // A null table means no condition. The test has to stay ahead of the writes below, or the
        // update would be compared with its own values.
        if (set.ExpectedProperties is { } expected && !MatchesExpected(room.Properties, expected))
        {
            Reply(session, set.RequestId, operation, ErrorCode.PropertiesConflict, "The room's properties are not the expected ones.");
            return;
        }
        // Order counts in this comparison: a stored list of a, b conflicts with an expected b, a.
        if (set.ExpectedExpectedUsers is { } expectedUsers && !room.ExpectedUsers.SequenceEqual(expectedUsers, StringComparer.Ordinal))
        {
            Reply(session, set.RequestId, operation, ErrorCode.PropertiesConflict, "The room's expected users are not the expected ones.");
            return;
        }

        var lobbyChanged = false;
        foreach (var (key, value) in set.Properties)
        {
            // The |= operator always evaluates its right side, so every property is written; a
            // short-circuiting || would stop writing after the first change that concerns the
            // lobby.
            lobbyChanged |= room.SetProperty(key, value);
        }
        if (set.IsOpen is { } open && open != room.IsOpen)
        {
            room.IsOpen = open;
            lobbyChanged = true;
        }
        if (set.IsVisible is { } visible && visible != room.IsVisible)
        {
            room.IsVisible = visible;
            // Hiding needs MarkRemoved because BuildRoomList merely skips invisible rooms, and
            // clients would keep showing the old entry. A room turned visible is picked up by the
            // next list by itself.
            if (!visible)
            {
                room.Lobby.MarkRemoved(room);
            }
            lobbyChanged = true;
        }
        if (set.MaxPlayers is { } newMax && newMax != room.MaxPlayers)
        {
            room.MaxPlayers = newMax;
            lobbyChanged = true;
        }
        // Null leaves the list alone and an empty array clears it. Duplicates are dropped, so a,
        // a, b is stored as a, b. Room list entries do not carry these users, so lobbyChanged
        // stays as it is.
        if (set.ExpectedUsers is { } newUsers)
        {
            room.ExpectedUsers.Clear();
            room.ExpectedUsers.AddRange(newUsers.Distinct(StringComparer.Ordinal));
        }
        if (lobbyChanged)
        {
            // Only marks the lobby; SendRoomLists sends the list later, so several updates within
            // an interval share one push.
            room.Lobby.ListChanged = true;
        }
        Reply(session, set.RequestId, operation, ErrorCode.Ok);
        // The caller gets its result first, then this message. Expected users are taken from the
        // room, so members see the list without duplicates; null fields tell them that nothing was
        // changed there.
        Broadcast(room, new RoomChanged
        {
            SenderActor = session.Actor!.Number,
            Properties = set.Properties,
            IsOpen = set.IsOpen,
            IsVisible = set.IsVisible,
            MaxPlayers = set.MaxPlayers,
            ExpectedUsers = set.ExpectedUsers is null ? null : [.. room.ExpectedUsers],
        });
    }

    private void HandleSetPlayerProperties(ClientSession session, SetPlayerProperties set)
    {
        const OperationCode operation = OperationCode.SetPlayerProperties;
        if (session.Room is not { } room || session.Actor is not { } actor)
        {
            Reply(session, set.RequestId, operation, ErrorCode.InvalidState, "Not in a room.");
            return;
        }
        if (set.ActorNumber != actor.Number)
        {
            Reply(session, set.RequestId, operation, ErrorCode.NotAllowed, "A player may change only its own properties.");
            return;
        }
        // The nickname is looked at only when the properties pass, so a request with both faults
        // reports the property one. A null nickname means no change and passes.
        var problem = CheckProperties(set.Properties, actor.Properties, _settings.MaxPropertiesPerPlayer)
            ?? (set.Nickname is { Length: var length } && length > _settings.MaxNameLength ? "The nickname is too long." : null);
        if (problem is not null)
        {
            Reply(session, set.RequestId, operation, ErrorCode.LimitExceeded, problem);
            return;
        }
        if (set.ExpectedProperties is { } expected && !MatchesExpected(actor.Properties, expected))
        {
            Reply(session, set.RequestId, operation, ErrorCode.PropertiesConflict, "The player's properties are not the expected ones.");
            return;
        }
        // The last check is behind this point; from here on the update can no longer be refused.
        actor.Properties.ApplyChanges(set.Properties);
        if (set.Nickname is not null)
        {
            actor.Nickname = set.Nickname;
        }
        Reply(session, set.RequestId, operation, ErrorCode.Ok);
        Broadcast(room, new PlayerChanged { ActorNumber = actor.Number, Properties = set.Properties, Nickname = set.Nickname });
    }

    private void HandleSetMasterClient(ClientSession session, SetMasterClient set)
    {
        const OperationCode operation = OperationCode.SetMasterClient;
        if (session.Room is not { } room || session.Actor is not { } actor)
        {
            Reply(session, set.RequestId, operation, ErrorCode.InvalidState, "Not in a room.");
            return;
        }
        if (room.MasterActorNumber != actor.Number)
        {
            Reply(session, set.RequestId, operation, ErrorCode.NotMasterClient, "Only the master client may hand the role on.");
            return;
        }
        // The new master must be active, or the role would rest on a seat without a session. A
        // master naming itself passes and is broadcast like any other hand-over.
        if (room.FindActor(set.ActorNumber) is not { IsActive: true })
        {
            Reply(session, set.RequestId, operation, ErrorCode.InvalidArguments, "No active player has that actor number.");
            return;
        }
        room.MasterActorNumber = set.ActorNumber;
        Reply(session, set.RequestId, operation, ErrorCode.Ok);
        Broadcast(room, new MasterChanged { ActorNumber = set.ActorNumber });
    }

    /// <summary>
    /// Every expected key holds an equal value; an expected null means the key must be absent
    /// (a property never written, like "SkipCAS", therefore always passes).
    /// </summary>
    private static bool MatchesExpected(PropertyTable actual, PropertyTable expected)
    {
        // Keys that only the actual table holds are not examined, so an empty expected table
        // always matches.
        foreach (var (key, value) in expected)
        {
            var present = actual.TryGetValue(key, out var current);
            if (value is null ? present : !present || !PropertyValues.AreEqual(current, value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Key and value limits, and the count the table would have after the update; null when all is well.</summary>
    private string? CheckProperties(PropertyTable update, PropertyTable? current, int maxCount)
    {
        // The net change in the number of keys: a new key adds one, a null for an existing key
        // takes one away, and overwriting counts as nothing. With 9 stored and a limit of 10, two
        // new keys and one removal give 10 and pass.
        var added = 0;
        foreach (var (key, value) in update)
        {
            if (key.Length == 0 || key.Length > _settings.MaxKeyLength)
            {
                return $"Property keys must have 1 to {_settings.MaxKeyLength} characters.";
            }
            if (PropertyValues.SizeOf(value) > _settings.MaxPropertySize)
            {
                return $"The value of '{Shorten(key)}' is larger than {_settings.MaxPropertySize} bytes.";
            }
            // Without a current table, as when entering or creating a room, no key exists yet, so
            // each value that is not null counts as new.
            var exists = current?.ContainsKey(key) == true;
            if (value is not null && !exists)
            {
                added++;
            }
            else if (value is null && exists)
            {
                added--;
            }
        }
        return (current?.Count ?? 0) + added > maxCount ? $"A table may hold at most {maxCount} properties." : null;
    }
}
