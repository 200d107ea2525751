/*
 * Turns transport events into client state and callbacks. Connect, disconnect and message events
 * arrive with the connection they belong to, and those of any connection but the current one are
 * dropped. Messages are decoded and routed by type, and the handlers update the room, lobby,
 * player or state before they call the targets, so a callback sees the new values. Entering a room
 * takes two messages: JoinedRoom builds the room silently, and the operation result after it moves
 * the client to InRoom and reports it.
 */
using Darvok.Networking;
using Darvok.Realtime.Client.Callbacks;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Client;

/// <summary>What the server sends, turned into state and callbacks.</summary>
public partial class RealtimeClient
{
    /// <summary>
    /// The hello is built after the OnConnected targets have run, so it carries the nickname and
    /// token as they are then. The client waits in Authenticating for the Welcome that OnWelcome
    /// handles.
    /// </summary>
    private void OnTransportConnected(NetworkConnection connection)
    {
        if (connection != _connection)
        {
            return;
        }
        SetState(ClientState.Authenticating);
        Notify<IConnectionCallbacks>(c => c.OnConnected());
        SendMessage(new Hello
        {
            AppId = AppId,
            AppVersion = AppVersion,
            Region = _fixedRegion,
            UserId = UserId,
            Token = AuthValues?.Token ?? "",
            Nickname = NickName,
        });
    }

    /// <summary>
    /// Clears the room, player, lobby and room list before any callback, so targets find the client
    /// already Disconnected. No OnLeftRoom or OnLeftLobby is raised from here; a target that holds
    /// room objects must let go of them in OnDisconnected.
    /// </summary>
    private void OnTransportDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        if (connection != _connection)
        {
            return;
        }
        // When the server closes or refuses with data, the first byte is the cause and wins over
        // the reason. Refused without data becomes ConnectFailed; with data it becomes the cause
        // that byte stands for. ClosedLocally counts as DisconnectByClient only while
        // _localDisconnect is set, otherwise as NetworkError.
        var cause = info.Data.Length > 0 && info.Reason is DisconnectReason.ClosedByRemote or DisconnectReason.Refused
            ? (DisconnectCause)info.Data[0]
            : info.Reason switch
            {
                DisconnectReason.ClosedLocally => _localDisconnect ? DisconnectCause.DisconnectByClient : DisconnectCause.NetworkError,
                DisconnectReason.ClosedByRemote => DisconnectCause.ServerDisconnect,
                DisconnectReason.Timeout => DisconnectCause.Timeout,
                DisconnectReason.ConnectFailed or DisconnectReason.Refused => DisconnectCause.ConnectFailed,
                DisconnectReason.ProtocolViolation => DisconnectCause.ProtocolError,
                _ => DisconnectCause.NetworkError,
            };
        // Reset only after the switch above has read it. Left set, it would make a later local
        // close count as asked for by the client.
        _localDisconnect = false;
        DisconnectedCause = cause;
        CurrentRoom = null;
        LocalPlayer = null;
        CurrentLobby = null;
        _roomList.Clear();
        SetState(ClientState.Disconnected);
        if (cause is DisconnectCause.AuthenticationFailed or DisconnectCause.AuthenticationUnavailable)
        {
            Notify<IConnectionCallbacks>(c => c.OnCustomAuthenticationFailed(cause.ToString()));
        }
        Notify<IConnectionCallbacks>(c => c.OnDisconnected(cause));
    }

    private void OnTransportMessage(NetworkConnection connection, ReadOnlySpan<byte> data, ChannelKind channel)
    {
        if (connection != _connection)
        {
            return;
        }
        if (data.Length >= 2 && data[0] == RealtimeProtocol.VERSION && data[1] == (byte)MessageType.PluginData)
        {
            // Relay traffic is hot: hand the bytes on without building a message object.
            var reader = new ProtocolReader(data[2..]);
            try
            {
                // The payload is a count followed by that many bytes. It is a span, which a lambda
                // cannot capture, so it cannot go through Notify and the targets are called
                // directly.
                var payload = reader.Take(reader.ReadCount());
                foreach (var target in _targets)
                {
                    (target as IPluginMessageCallbacks)?.OnPluginMessage(payload, channel);
                }
            }
            catch (ProtocolException exception)
            {
                _logger.LogWarning("Dropped a malformed plug-in message: {Error}", exception.Message);
            }
            return;
        }
        RealtimeMessage message;
        try
        {
            message = RealtimeCodec.Decode(data);
        }
        catch (ProtocolException exception)
        {
            // A bad message costs only itself: the connection stays open and the next message is
            // handled as usual.
            _logger.LogWarning("Dropped a malformed message from the server: {Error}", exception.Message);
            return;
        }
        switch (message)
        {
            case Welcome welcome: OnWelcome(welcome); break;
            case OperationResult result: OnOperationResult(result); break;
            case JoinedRoom joined: OnJoinedRoom(joined); break;
            case PlayerJoined joined: OnPlayerJoined(joined); break;
            case PlayerLeft left: OnPlayerLeft(left); break;
            case RoomChanged changed: OnRoomChanged(changed); break;
            case PlayerChanged changed: OnPlayerChanged(changed); break;
            case MasterChanged changed: OnMasterChanged(changed); break;
            case CustomEvent raised: Notify<IOnEventCallback>(c => c.OnEvent(new RoomEvent(raised.Code, raised.SenderActor, raised.Data))); break;
            case JoinedLobby joined: OnJoinedLobby(joined); break;
            case LeftLobby: OnLeftLobby(); break;
            case RoomList list: OnRoomList(list); break;
            case ErrorInfo error: Notify<IErrorInfoCallback>(c => c.OnErrorInfo(error.Message)); break;
            default: _logger.LogWarning("Unexpected {Type} from the server", message.Type); break;
        }
    }

    /// <summary>
    /// Region and state are set first, so JoinLobby already passes its state check when called from
    /// these callbacks. The order is regions, then the authentication response if the server
    /// checked the token, and OnConnectedToMaster last.
    /// </summary>
    private void OnWelcome(Welcome welcome)
    {
        CurrentRegion = welcome.Region;
        SetState(ClientState.ConnectedToMaster);
        Notify<IConnectionCallbacks>(c => c.OnRegionListReceived(welcome.Regions));
        if (welcome.Authenticated)
        {
            Notify<IConnectionCallbacks>(c => c.OnCustomAuthenticationResponse(new Dictionary<string, object> { ["UserId"] = welcome.UserId }));
        }
        Notify<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    /// <summary>
    /// Enter operations and a successful leave report through the matchmaking callbacks and return
    /// early. The rest, a failed leave included, reach the general callback at the end, after the
    /// state has been put back where a request had moved it on.
    /// </summary>
    private void OnOperationResult(OperationResult result)
    {
        var ok = result.Code == ErrorCode.Ok;
        switch (result.Operation)
        {
            case OperationCode.CreateRoom or OperationCode.JoinRoom or OperationCode.JoinOrCreateRoom
                or OperationCode.JoinRandomRoom or OperationCode.JoinRandomOrCreateRoom:
                OnEnterResult(result, ok);
                return;
            // ConnectedToMaster is also what OnJoinedLobby expects when the server then returns
            // the client to its lobby.
            case OperationCode.LeaveRoom when ok:
                CurrentRoom = null;
                LocalPlayer = null;
                SetState(ClientState.ConnectedToMaster);
                Notify<IMatchmakingCallbacks>(c => c.OnLeftRoom());
                return;
            case OperationCode.LeaveRoom:
                SetState(CurrentRoom is null ? ClientState.ConnectedToMaster : ClientState.InRoom);
                break;
            case OperationCode.JoinLobby when !ok:
                // After a failed move from one lobby to another, CurrentLobby still holds the old
                // one and the client is InLobby again. Success needs no case here, since
                // OnJoinedLobby sets the state.
                SetState(CurrentLobby is null ? ClientState.ConnectedToMaster : ClientState.InLobby);
                break;
        }
        if (!ok)
        {
            _logger.LogInformation("{Operation} failed: {Code} {Message}", result.Operation, result.Code, result.Message);
        }
        Notify<IOperationResultCallbacks>(c => c.OnOperationResult(result.Operation, result.Code, result.Message));
    }

    /// <summary>
    /// Relies on JoinedRoom having been handled first: success needs CurrentRoom to be set as well
    /// as an Ok code. A join-or-create that made the room raises OnCreatedRoom and then
    /// OnJoinedRoom; one that found the room raises only OnJoinedRoom.
    /// </summary>
    private void OnEnterResult(OperationResult result, bool ok)
    {
        if (ok && CurrentRoom is not null)
        {
            SetState(ClientState.InRoom);
            if (_createdRoom)
            {
                Notify<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
            }
            Notify<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
            return;
        }
        // Returns to the state SendEnter saved. The lobby is checked too, because a LeftLobby that
        // arrives during the join clears CurrentLobby but leaves JoiningRoom alone; the saved
        // InLobby would then be out of date.
        SetState(_stateBeforeJoin == ClientState.InLobby && CurrentLobby is not null ? ClientState.InLobby : ClientState.ConnectedToMaster);
        var (code, text) = (result.Code, result.Message);
        switch (result.Operation)
        {
            case OperationCode.CreateRoom:
                Notify<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, text));
                break;
            case OperationCode.JoinRandomRoom or OperationCode.JoinRandomOrCreateRoom:
                Notify<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, text));
                break;
            default:
                Notify<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, text));
                break;
        }
    }

    /// <summary>
    /// Carries the Created flag from OnJoinedRoom to OnEnterResult. Each JoinedRoom overwrites it,
    /// so it needs no reset.
    /// </summary>
    private bool _createdRoom;

    /// <summary>
    /// Fills the room completely before publishing it as CurrentRoom. It raises no callback and
    /// leaves the state at JoiningRoom; OnEnterResult does both when the result arrives. The local
    /// player is the actor whose number equals LocalActor.
    /// </summary>
    private void OnJoinedRoom(JoinedRoom joined)
    {
        var room = new Room(this, joined.Name, joined.Lobby, joined.Options, joined.ExpectedUsers, joined.MasterActor);
        foreach (var actor in joined.Actors)
        {
            var player = new Player(this, actor.ActorNumber, actor.UserId, actor.Nickname, actor.ActorNumber == joined.LocalActor, actor.IsInactive, actor.Properties);
            room.Players[actor.ActorNumber] = player;
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(joined.LocalActor);
        _createdRoom = joined.Created;
        // Entering a room leaves the lobby's list; the server brings the client back after the room.
        _roomList.Clear();
    }

    /// <summary>
    /// A known actor number is a player coming back: its Player object is reused, so references
    /// held by targets stay valid, and it is active again. Only an unknown number gets a new
    /// Player. Both cases raise OnPlayerEnteredRoom.
    /// </summary>
    private void OnPlayerJoined(PlayerJoined joined)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }
        var actor = joined.Actor;
        if (room.Players.TryGetValue(actor.ActorNumber, out var known))
        {
            known.IsInactive = false;
            known.NickName = actor.Nickname;
            known.Apply(actor.Properties);
        }
        else
        {
            known = new Player(this, actor.ActorNumber, actor.UserId, actor.Nickname, false, false, actor.Properties);
            room.Players[actor.ActorNumber] = known;
        }
        Notify<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(known));
    }

    /// <summary>
    /// A drop and the final removal are separate messages. If actor 3 becomes inactive, it stays in
    /// Players with the flag set and OnPlayerLeftRoom runs; when its seat is given up later, it is
    /// removed without a second callback. A player who leaves while active is removed and reported
    /// once.
    /// </summary>
    private void OnPlayerLeft(PlayerLeft left)
    {
        if (CurrentRoom is not { } room || !room.Players.TryGetValue(left.ActorNumber, out var player))
        {
            return;
        }
        if (left.BecameInactive)
        {
            player.IsInactive = true;
        }
        else
        {
            room.Players.Remove(left.ActorNumber);
            if (player.IsInactive)
            {
                // Its seat had already been reported as left when it dropped.
                return;
            }
        }
        Notify<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
    }

    /// <summary>
    /// A null field means unchanged: a message with only MaxPlayers 8 keeps IsOpen, IsVisible and
    /// ExpectedUsers. The callback runs in that case too, with whatever properties the message
    /// holds.
    /// </summary>
    private void OnRoomChanged(RoomChanged changed)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }
        room.Apply(changed.Properties);
        room.IsOpen = changed.IsOpen ?? room.IsOpen;
        room.IsVisible = changed.IsVisible ?? room.IsVisible;
        room.MaxPlayers = changed.MaxPlayers ?? room.MaxPlayers;
        room.ExpectedUsers = changed.ExpectedUsers ?? room.ExpectedUsers;
        Notify<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changed.Properties));
    }

    /// <summary>
    /// A change for an actor who is not in the room is ignored. A null nickname keeps the present
    /// one.
    /// </summary>
    private void OnPlayerChanged(PlayerChanged changed)
    {
        if (CurrentRoom?.GetPlayer(changed.ActorNumber) is not { } player)
        {
            return;
        }
        player.Apply(changed.Properties);
        player.NickName = changed.Nickname ?? player.NickName;
        Notify<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, changed.Properties));
    }

    private void OnMasterChanged(MasterChanged changed)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }
        // Stored even when no such player is known, because Player.IsMasterClient compares against
        // this number. The callback needs a Player and is skipped in that case.
        room.MasterClientId = changed.ActorNumber;
        if (room.GetPlayer(changed.ActorNumber) is { } master)
        {
            Notify<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
        }
    }

    private void OnJoinedLobby(JoinedLobby joined)
    {
        CurrentLobby = joined.Lobby;
        _roomList.Clear();
        // JoiningLobby follows a JoinLobby call; ConnectedToMaster covers a return from a room. In
        // any other state, such as JoiningRoom, the lobby is recorded but the state stays, so a
        // room join under way is not disturbed.
        if (State is ClientState.JoiningLobby or ClientState.ConnectedToMaster)
        {
            SetState(ClientState.InLobby);
        }
        Notify<ILobbyCallbacks>(c => c.OnJoinedLobby());
    }

    private void OnLeftLobby()
    {
        CurrentLobby = null;
        _roomList.Clear();
        if (State == ClientState.InLobby)
        {
            SetState(ClientState.ConnectedToMaster);
        }
        Notify<ILobbyCallbacks>(c => c.OnLeftLobby());
    }

    /// <summary>
    /// Replaces the stored list instead of merging into it. Targets get the whole message, while
    /// _roomList keeps only rooms still listed: of 5 entries with 2 marked removed, the callback
    /// sees 5 and _roomList holds 3.
    /// </summary>
    private void OnRoomList(RoomList list)
    {
        var rooms = new List<RoomInfo>(list.Rooms.Count);
        foreach (var entry in list.Rooms)
        {
            rooms.Add(new RoomInfo(entry.Name, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen, entry.RemovedFromList, entry.CustomProperties));
        }
        _roomList.Clear();
        _roomList.AddRange(rooms.Where(r => !r.RemovedFromList));
        Notify<ILobbyCallbacks>(c => c.OnRoomListUpdate(rooms));
    }
}
