/*
 * Keeps the member lists of lobbies and sends the members their room lists. A join resolves the
 * lobby through FindOrCreateLobby, then EnterLobby adds the session and sends it a first list.
 * Entering a room calls StepOutOfLobby, and leaving that room goes through EnterLobby again.
 * session.Lobby can outlive membership, so a session is a member only while IsInLobby is also
 * true. Between those moments SendRoomLists pushes one shared list to the members once
 * lobby.ListChanged is set and the interval has passed.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Applications;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server;

/// <summary>Lobby membership and the room lists pushed to lobby members.</summary>
public sealed partial class RealtimeServer
{
    private void HandleJoinLobby(ClientSession session, JoinLobby join)
    {
        if (session.Room is not null)
        {
            Reply(session, join.RequestId, OperationCode.JoinLobby, ErrorCode.InvalidState, "Leave the room before joining a lobby.");
            return;
        }
        if (join.Lobby.Name.Length > _settings.MaxNameLength)
        {
            Reply(session, join.RequestId, OperationCode.JoinLobby, ErrorCode.InvalidArguments, "The lobby name is too long.");
            return;
        }
        var lobby = FindOrCreateLobby(session.Application!, join.Lobby);
        if (lobby is null)
        {
            Reply(session, join.RequestId, OperationCode.JoinLobby, ErrorCode.LimitExceeded, "Too many lobbies.");
            return;
        }
        EnterLobby(session, lobby);
        Reply(session, join.RequestId, OperationCode.JoinLobby, ErrorCode.Ok);
    }

    private void HandleLeaveLobby(ClientSession session, LeaveLobby leave)
    {
        if (!session.IsInLobby || session.Lobby is null)
        {
            Reply(session, leave.RequestId, OperationCode.LeaveLobby, ErrorCode.InvalidState, "Not in a lobby.");
            return;
        }
        session.Lobby.Members.Remove(session);
        session.Lobby = null;
        session.IsInLobby = false;
        Send(session, new LeftLobby());
        Reply(session, leave.RequestId, OperationCode.LeaveLobby, ErrorCode.Ok);
    }

    /// <summary>
    /// Leaving a room calls this with the remembered lobby; previous then equals lobby, so nothing
    /// is removed and the session is simply added back.
    /// </summary>
    private void EnterLobby(ClientSession session, ServerLobby lobby)
    {
        if (session.Lobby is { } previous && previous != lobby)
        {
            previous.Members.Remove(session);
        }
        session.Lobby = lobby;
        session.IsInLobby = true;
        lobby.Members.Add(session);
        Send(session, new JoinedLobby { Lobby = lobby.Descriptor });
        // Only this session gets the list, so pending removals stay queued for the members who
        // still show those rooms.
        Send(session, BuildRoomList(lobby, includeRemoved: false));
    }

    /// <summary>Leaves the lobby's member list for a room, remembering the lobby to come back to.</summary>
    private static void StepOutOfLobby(ClientSession session)
    {
        if (session.IsInLobby && session.Lobby is { } lobby)
        {
            lobby.Members.Remove(session);
            session.IsInLobby = false;
        }
    }

    private ServerLobby? FindOrCreateLobby(ApplicationScope application, LobbyDescriptor descriptor)
    {
        if (application.Lobbies.TryGetValue(descriptor, out var lobby))
        {
            return lobby;
        }
        // The limit applies to new lobbies only; a full application still hands out the ones it
        // has.
        if (application.Lobbies.Count >= _settings.MaxLobbiesPerApplication)
        {
            return null;
        }
        lobby = new ServerLobby(descriptor);
        application.Lobbies[descriptor] = lobby;
        return lobby;
    }

    private void SendRoomLists(ServerLobby lobby, long now)
    {
        // A change inside the interval is delayed, not lost: with an interval of 5000 ms, a last
        // list at 10000 and now at 14000, this returns with ListChanged still true, and a call
        // from 15000 on sends it.
        if (!lobby.ListChanged || now - lobby.LastListSent < (long)_settings.RoomListInterval.TotalMilliseconds)
        {
            return;
        }
        lobby.ListChanged = false;
        lobby.LastListSent = now;
        // With no members nobody holds a list to correct, so queued removals are dropped and the
        // rooms count as unlisted.
        if (lobby.Members.Count == 0)
        {
            lobby.Removed.Clear();
            foreach (var room in lobby.Rooms)
            {
                room.IsListed = false;
            }
            return;
        }
        var list = BuildRoomList(lobby, includeRemoved: true);
        lobby.Removed.Clear();
        var bytes = RealtimeCodec.Encode(list, _writer, int.MaxValue);
        foreach (var member in lobby.Members)
        {
            SendBytes(member, bytes, Networking.ChannelKind.ReliableOrdered, MessageType.RoomList);
        }
    }

    private RoomList BuildRoomList(ServerLobby lobby, bool includeRemoved)
    {
        var list = new RoomList();
        foreach (var room in lobby.Rooms)
        {
            // The cap covers live rooms only. Removals are added after it, so a cap of 500 with 3
            // removed names gives up to 503 entries.
            if (!room.IsVisible || list.Rooms.Count >= _settings.MaxRoomListEntries)
            {
                continue;
            }
            if (includeRemoved)
            {
                room.IsListed = true;
            }
            list.Rooms.Add(ToListEntry(room));
        }
        if (includeRemoved)
        {
            foreach (var name in lobby.Removed)
            {
                list.Rooms.Add(new RoomListEntry { Name = name, RemovedFromList = true });
            }
        }
        return list;
    }

    private static RoomListEntry ToListEntry(ServerRoom room) => new()
    {
        Name = room.Name,
        PlayerCount = room.Actors.Count,
        MaxPlayers = room.MaxPlayers,
        IsOpen = room.IsOpen,
        CustomProperties = new PropertyTable(room.LobbyProperties),
    };
}
