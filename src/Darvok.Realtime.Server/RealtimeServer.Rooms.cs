/*
 * Runs the life of a room: creation, entry, rejoin, exit and removal. The entry handlers start
 * with CheckCanEnter and lead to CreateAndEnter or EnterExistingRoom; both end in EnterRoom, new
 * members by way of AddActor and returning ones by way of Rejoin. ExitRoom undoes that and lets
 * OnMembershipChanged settle the master role and the empty clock. session.Room and session.Actor
 * are set and cleared together, and an actor without a session is an inactive seat held for its
 * user.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server;

/// <summary>Creating, joining and leaving rooms; seats, rejoins and the master client.</summary>
public sealed partial class RealtimeServer
{
    private void HandleCreateRoom(ClientSession session, CreateRoom create)
    {
        var operation = OperationOf(create);
        if (!CheckCanEnter(session, create, operation))
        {
            return;
        }
        // An empty name asks the server to choose one; the generated name has 36 characters and
        // goes through the same length check.
        var name = create.RoomName.Length == 0 ? Guid.NewGuid().ToString() : create.RoomName;
        if (name.Length > _settings.MaxNameLength)
        {
            Reply(session, create.RequestId, operation, ErrorCode.InvalidArguments, "The room name is too long.");
            return;
        }
        if (session.Application!.Rooms.TryGetValue(name, out var existing))
        {
            // When the room exists, the options and lobby of the request are ignored; the caller
            // enters the room as it stands.
            if (create.JoinIfExists)
            {
                EnterExistingRoom(session, existing, create, operation);
            }
            else
            {
                Reply(session, create.RequestId, operation, ErrorCode.RoomAlreadyExists, $"A room named '{name}' exists.");
            }
            return;
        }
        CreateAndEnter(session, name, create.Lobby, create.Options, create, operation);
    }

    private void HandleJoinRoom(ClientSession session, JoinRoom join)
    {
        if (!CheckCanEnter(session, join, OperationCode.JoinRoom))
        {
            return;
        }
        if (!session.Application!.Rooms.TryGetValue(join.RoomName, out var room))
        {
            Reply(session, join.RequestId, OperationCode.JoinRoom, ErrorCode.RoomNotFound, $"No room named '{Shorten(join.RoomName)}'.");
            return;
        }
        EnterExistingRoom(session, room, join, OperationCode.JoinRoom);
    }

    /// <summary>
    /// Always gives the seat up, even in a room with a player time-to-live. The session still
    /// remembers its lobby from before the room, so the result is followed by JoinedLobby and a new
    /// room list.
    /// </summary>
    private void HandleLeaveRoom(ClientSession session, LeaveRoom leave)
    {
        if (session.Room is null)
        {
            Reply(session, leave.RequestId, OperationCode.LeaveRoom, ErrorCode.InvalidState, "Not in a room.");
            return;
        }
        ExitRoom(session, becomeInactive: false);
        Reply(session, leave.RequestId, OperationCode.LeaveRoom, ErrorCode.Ok);
        // Leaving a room returns the client to the lobby it came from.
        if (session.Lobby is { } lobby)
        {
            EnterLobby(session, lobby);
        }
    }

    /// <summary>
    /// On false the refusal has already been sent, so callers must return without a second reply.
    /// </summary>
    private bool CheckCanEnter(ClientSession session, EnterRoomMessage enter, OperationCode operation)
    {
        if (session.Room is not null)
        {
            Reply(session, enter.RequestId, operation, ErrorCode.InvalidState, "Already in a room.");
            return false;
        }
        var problem = CheckPlayer(enter);
        if (problem is not null)
        {
            Reply(session, enter.RequestId, operation, ErrorCode.LimitExceeded, problem);
            return false;
        }
        return true;
    }

    private string? CheckPlayer(EnterRoomMessage enter)
    {
        if (enter.Nickname.Length > _settings.MaxNameLength)
        {
            return "The nickname is too long.";
        }
        // Empty names pass here and are skipped later, when the users are added to the room.
        if (enter.ExpectedUsers.Length > _settings.MaxExpectedUsers || enter.ExpectedUsers.Any(u => u.Length > _settings.MaxNameLength))
        {
            return "Too many expected users, or one too long.";
        }
        return CheckProperties(enter.PlayerProperties, null, _settings.MaxPropertiesPerPlayer);
    }

    /// <summary>
    /// Expects a name that is not in application.Rooms, which both callers check; an existing entry
    /// would be overwritten below. All refusals come before the room is built.
    /// </summary>
    private void CreateAndEnter(ClientSession session, string name, LobbyDescriptor lobbyDescriptor, RoomOptions options, EnterRoomMessage enter, OperationCode operation)
    {
        var application = session.Application!;
        var problem = CheckRoomOptions(options, lobbyDescriptor);
        if (problem is not null)
        {
            Reply(session, enter.RequestId, operation, problem.Value.Code, problem.Value.Message);
            return;
        }
        if (application.Rooms.Count >= _settings.MaxRoomsPerApplication)
        {
            Reply(session, enter.RequestId, operation, ErrorCode.LimitExceeded, "The server holds as many rooms as it may.");
            return;
        }
        // Resolved after the other checks, so a refused request does not leave a new, empty lobby
        // behind.
        var lobby = FindOrCreateLobby(application, lobbyDescriptor);
        if (lobby is null)
        {
            Reply(session, enter.RequestId, operation, ErrorCode.LimitExceeded, "Too many lobbies.");
            return;
        }
        // The limits must be applied before the ServerRoom is built from these options.
        options.EmptyRoomTtl = Math.Clamp(options.EmptyRoomTtl, 0, _settings.MaxEmptyRoomTtlMilliseconds);
        // A negative value asks for the longest time allowed. With a maximum of 60000, -1 and
        // 90000 both become 60000, while 0 stays 0 and means that a dropped player loses the seat.
        options.PlayerTtl = options.PlayerTtl < 0 ? _settings.MaxPlayerTtlMilliseconds : Math.Min(options.PlayerTtl, _settings.MaxPlayerTtlMilliseconds);
        var room = new ServerRoom(name, lobby, options, ++_roomSequence, SendPluginData);
        // Set after construction because the lambda needs the room itself.
        room.DisconnectActor = actor => DisconnectForPlugin(room, actor);
        foreach (var user in enter.ExpectedUsers)
        {
            if (user.Length > 0 && !room.ExpectedUsers.Contains(user))
            {
                room.ExpectedUsers.Add(user);
            }
        }
        // The room is registered by name and in its lobby before any plug-in runs, so
        // OnRoomCreated already sees it in place, though still without actors.
        application.Rooms[name] = room;
        lobby.Rooms.Add(room);
        lobby.ListChanged = true;
        foreach (var pluginName in options.Plugins)
        {
            // The lookup cannot miss, because CheckRoomOptions refused unknown names earlier.
            var plugin = _plugins[pluginName].Create();
            room.Plugins.Add(plugin);
            plugin.OnRoomCreated(room);
        }
        _logger.LogDebug("{Session} created room '{Room}'", session, name);
        AddActor(session, room, enter, created: true, operation);
    }

    /// <summary>
    /// Returns null when the options are acceptable, else the code and text for the reply. It
    /// changes nothing, so it can run before any limit on rooms or lobbies is tested.
    /// </summary>
    private (ErrorCode Code, string Message)? CheckRoomOptions(RoomOptions options, LobbyDescriptor lobby)
    {
        if (options.MaxPlayers < 0 || options.MaxPlayers > _settings.MaxPlayersPerRoom)
        {
            return (ErrorCode.InvalidArguments, $"Max players must be 0 to {_settings.MaxPlayersPerRoom}.");
        }
        if (lobby.Name.Length > _settings.MaxNameLength)
        {
            return (ErrorCode.InvalidArguments, "The lobby name is too long.");
        }
        if (options.CustomRoomPropertiesForLobby.Length > _settings.MaxLobbyKeys || options.CustomRoomPropertiesForLobby.Any(k => k.Length > _settings.MaxKeyLength))
        {
            return (ErrorCode.LimitExceeded, "Too many lobby keys, or one too long.");
        }
        if (options.Plugins.Length > _settings.MaxPlugins)
        {
            return (ErrorCode.LimitExceeded, "Too many plug-ins.");
        }
        foreach (var plugin in options.Plugins)
        {
            if (!_plugins.ContainsKey(plugin))
            {
                return (ErrorCode.PluginNotFound, $"No plug-in named '{Shorten(plugin)}'.");
            }
        }
        var problem = CheckProperties(options.CustomRoomProperties, null, _settings.MaxPropertiesPerRoom);
        return problem is null ? null : (ErrorCode.LimitExceeded, problem);
    }

    /// <summary>
    /// The order of the checks decides who gets in. A user already active is refused, and one with
    /// an inactive seat rejoins without the open and seat checks, since the seat was never given
    /// up. Everyone else must pass both.
    /// </summary>
    private void EnterExistingRoom(ClientSession session, ServerRoom room, EnterRoomMessage enter, OperationCode operation)
    {
        var held = room.FindActorByUser(session.UserId);
        if (held is { IsActive: true })
        {
            Reply(session, enter.RequestId, operation, ErrorCode.InvalidState, "This user is already active in the room.");
            return;
        }
        if (held is not null)
        {
            Rejoin(session, room, held, enter, operation);
            return;
        }
        var expected = room.IsExpected(session.UserId);
        // Being expected opens a closed room but does not replace the seat check below.
        if (!room.IsOpen && !expected)
        {
            Reply(session, enter.RequestId, operation, ErrorCode.RoomClosed, "The room is closed.");
            return;
        }
        // The users the caller brings along are part of the question, so a room with space for the
        // caller alone may still count as full.
        if (!room.HasSeatFor(session.UserId, enter.ExpectedUsers, _settings.MaxPlayersPerRoom))
        {
            Reply(session, enter.RequestId, operation, ErrorCode.RoomFull, "The room is full.");
            return;
        }
        AddActor(session, room, enter, created: false, operation);
    }

    private void AddActor(ClientSession session, ServerRoom room, EnterRoomMessage enter, bool created, OperationCode operation)
    {
        var properties = new PropertyTable();
        properties.ApplyChanges(enter.PlayerProperties);
        // A nickname sent with the request wins over the one the session already has.
        var nickname = enter.Nickname.Length > 0 ? enter.Nickname : session.Nickname;
        // The counter only moves forward, so a number given up by a leaver is not handed out
        // again, while a rejoining user keeps the old one.
        var actor = new RoomActor(room.NextActorNumber++, session.UserId, nickname, properties, session);
        room.Actors.Add(actor);
        // Must run before EnterRoom, whose JoinedRoom message lists these users. For a new room
        // CreateAndEnter has added them already, and the Contains check makes this pass do
        // nothing.
        foreach (var user in enter.ExpectedUsers)
        {
            if (user.Length > 0 && !room.ExpectedUsers.Contains(user))
            {
                room.ExpectedUsers.Add(user);
            }
        }
        EnterRoom(session, room, actor, enter.RequestId, created, operation, rejoined: false);
    }

    /// <summary>
    /// Takes the held seat over for a new session: actor number and stored properties stay, the
    /// request's properties are merged in, and an empty nickname keeps the old one.
    /// </summary>
    private void Rejoin(ClientSession session, ServerRoom room, RoomActor actor, EnterRoomMessage enter, OperationCode operation)
    {
        // Comes first, because EnterRoom counts on an active actor when it looks for a master and
        // describes the newcomer.
        actor.Session = session;
        if (enter.Nickname.Length > 0)
        {
            actor.Nickname = enter.Nickname;
        }
        actor.Properties.ApplyChanges(enter.PlayerProperties);
        EnterRoom(session, room, actor, enter.RequestId, created: false, operation, rejoined: true);
    }

    /// <summary>
    /// The common end of every entry. The actor must already be in room.Actors with its session
    /// set. Others hear of the newcomer first, then the newcomer gets the room state and its
    /// result, and plug-ins are told last, so what they send on the same channel arrives after
    /// JoinedRoom.
    /// </summary>
    private void EnterRoom(ClientSession session, ServerRoom room, RoomActor actor, int requestId, bool created, OperationCode operation, bool rejoined)
    {
        StepOutOfLobby(session);
        session.Room = room;
        session.Actor = actor;
        // Stops the empty clock that OnMembershipChanged started when the last active member went.
        room.EmptySince = null;
        var masterChanged = false;
        // No active master is left when everyone had gone: if actor 2 is the first to rejoin, the
        // role falls to 2. In a new room this picks the creator, who learns it from JoinedRoom, so
        // no MasterChanged is needed.
        if (room.FindActor(room.MasterActorNumber) is not { IsActive: true })
        {
            room.MasterActorNumber = room.LowestActiveActor();
            masterChanged = !created;
        }
        room.Lobby.ListChanged = true;
        // The newcomer is left out because BuildJoinedRoom lists it among the actors anyway. With
        // viewer null, its user id goes out only if the room publishes ids.
        Broadcast(room, new PlayerJoined { Actor = ToActorState(room, actor, viewer: null) }, except: session);
        if (masterChanged)
        {
            Broadcast(room, new MasterChanged { ActorNumber = room.MasterActorNumber }, except: session);
        }
        Send(session, BuildJoinedRoom(room, actor, requestId, created));
        Reply(session, requestId, operation, ErrorCode.Ok);
        foreach (var plugin in room.Plugins)
        {
            plugin.OnPlayerJoined(actor.Number, rejoined);
        }
    }

    /// <summary>
    /// Takes the session out of its room. A drop in a room with a player time-to-live keeps the seat
    /// (inactive); a leave, or a drop without one, gives it up.
    /// </summary>
    private void ExitRoom(ClientSession session, bool becomeInactive)
    {
        // Callers must make sure that the session is in a room; there is no check here.
        var room = session.Room!;
        var actor = session.Actor!;
        session.Room = null;
        session.Actor = null;
        // Both are needed: the caller has to treat this as a drop, and the room must have a player
        // time-to-live other than 0.
        var inactive = becomeInactive && room.PlayerTtl != 0;
        if (inactive)
        {
            actor.Session = null;
            actor.InactiveSince = Now;
        }
        else
        {
            room.Actors.Remove(actor);
        }
        // The actor is removed or without a session by now, so the message reaches only those who
        // stay.
        Broadcast(room, new PlayerLeft { ActorNumber = actor.Number, BecameInactive = inactive });
        foreach (var plugin in room.Plugins)
        {
            plugin.OnPlayerLeft(actor.Number, inactive);
        }
        // Runs last, so members hear of the departure before any change of master.
        OnMembershipChanged(room, actor.Number);
    }

    /// <summary>After someone went: a new master when it was the master, the empty clock when no one is left.</summary>
    private void OnMembershipChanged(ServerRoom room, int goneActor)
    {
        room.Lobby.ListChanged = true;
        // If actor 1 was master and leaves 2 and 3 behind, the role goes to 2 and is broadcast.
        // When no active actor is left, it becomes 0 and nothing is sent.
        if (room.MasterActorNumber == goneActor || room.FindActor(room.MasterActorNumber) is not { IsActive: true })
        {
            var next = room.LowestActiveActor();
            if (next != room.MasterActorNumber)
            {
                room.MasterActorNumber = next;
                if (next != 0)
                {
                    Broadcast(room, new MasterChanged { ActorNumber = next });
                }
            }
        }
        if (room.ActiveCount == 0)
        {
            // Keeps the first moment of emptiness; a later call on a room still empty does not
            // restart the clock.
            room.EmptySince ??= Now;
        }
    }

    /// <summary>
    /// Takes the room out of its lobby and the name table before plug-ins hear of it, so by
    /// OnRoomClosed the name no longer leads here. Members are neither told nor detached by this
    /// method.
    /// </summary>
    private void RemoveRoom(Applications.ApplicationScope application, ServerRoom room)
    {
        room.Lobby.Rooms.Remove(room);
        room.Lobby.MarkRemoved(room);
        application.Rooms.Remove(room.Name);
        foreach (var plugin in room.Plugins)
        {
            plugin.OnRoomClosed();
        }
        _logger.LogDebug("Room '{Room}' removed", room.Name);
    }

    private JoinedRoom BuildJoinedRoom(ServerRoom room, RoomActor local, int requestId, bool created)
    {
        var joined = new JoinedRoom
        {
            RequestId = requestId,
            Created = created,
            Name = room.Name,
            Lobby = room.Lobby.Descriptor,
            Options = new RoomOptions
            {
                IsOpen = room.IsOpen,
                IsVisible = room.IsVisible,
                MaxPlayers = room.MaxPlayers,
                EmptyRoomTtl = room.EmptyRoomTtl,
                PlayerTtl = room.PlayerTtl,
                PublishUserId = room.PublishUserId,
                CustomRoomProperties = room.Properties,
                CustomRoomPropertiesForLobby = room.LobbyKeys,
                Plugins = room.PluginNames,
            },
            ExpectedUsers = [.. room.ExpectedUsers],
            MasterActor = room.MasterActorNumber,
            LocalActor = local.Number,
        };
        // Inactive actors are included and flagged, so a newcomer also sees the seats being held.
        foreach (var actor in room.Actors)
        {
            joined.Actors.Add(ToActorState(room, actor, local.Session));
        }
        return joined;
    }

    /// <summary>
    /// A user id is shown if the room publishes ids or the actor is the viewer's own. Pass a null
    /// viewer only for an active actor, because an inactive one has a null session as well and
    /// would match it.
    /// </summary>
    private static ActorState ToActorState(ServerRoom room, RoomActor actor, ClientSession? viewer) => new()
    {
        ActorNumber = actor.Number,
        UserId = room.PublishUserId || actor.Session == viewer ? actor.UserId : "",
        Nickname = actor.Nickname,
        IsInactive = !actor.IsActive,
        Properties = actor.Properties,
    };

    /// <summary>
    /// Limits client text quoted in replies: 64 characters pass unchanged, while 65 or more become
    /// the first 64 plus three dots, 67 in all.
    /// </summary>
    private static string Shorten(string text) => text.Length > 64 ? text[..64] + "..." : text;
}
