/*
 * Sends the client's requests; the returned bool says nothing of the server's answer, which
 * arrives later through the message handlers. A request must pass a state check and, where it
 * carries properties, a check of their values before anything is sent. Joining a lobby and
 * entering or leaving a room change State, but only after the send succeeds, so a false result
 * leaves the client where it was. The create and join calls share SendEnter, which also saves the
 * state to return to on failure.
 */
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;

namespace Darvok.Realtime.Client;

/// <summary>The operations: each checks the state, sends and returns whether it went out.</summary>
public partial class RealtimeClient
{
    /// <summary>Joins a lobby (the default one when none is given); its room list follows.</summary>
    public bool JoinLobby(LobbyDescriptor? lobby = null)
    {
        // InLobby is allowed as well, so a client can move straight from one lobby to another.
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby))
        {
            return Refuse(nameof(JoinLobby));
        }
        if (!SendMessage(new JoinLobby { RequestId = NextRequestId(), Lobby = lobby ?? LobbyDescriptor.Default }))
        {
            return false;
        }
        SetState(ClientState.JoiningLobby);
        return true;
    }

    /// <summary>
    /// State stays InLobby until the server's LeftLobby arrives and OnLeftLobby changes it.
    /// </summary>
    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby)
        {
            return Refuse(nameof(LeaveLobby));
        }
        return SendMessage(new LeaveLobby { RequestId = NextRequestId() });
    }

    public bool CreateRoom(EnterRoomParams parameters) => SendEnter(new CreateRoom
    {
        RoomName = parameters.RoomName,
        Lobby = parameters.Lobby,
        Options = parameters.RoomOptions,
    }, parameters);

    /// <summary>
    /// Sends the same message as CreateRoom with JoinIfExists set, so the room options must hold
    /// supported values even if the room turns out to exist.
    /// </summary>
    public bool JoinOrCreateRoom(EnterRoomParams parameters) => SendEnter(new CreateRoom
    {
        RoomName = parameters.RoomName,
        JoinIfExists = true,
        Lobby = parameters.Lobby,
        Options = parameters.RoomOptions,
    }, parameters);

    public bool JoinRoom(EnterRoomParams parameters) => SendEnter(new JoinRoom { RoomName = parameters.RoomName }, parameters);

    /// <summary>
    /// The null means no room is made when none matches. JoinRandomRoomParams has no player
    /// properties, hence the empty table.
    /// </summary>
    public bool JoinRandomRoom(JoinRandomRoomParams parameters) => SendEnter(Random(parameters, null), parameters.ExpectedUsers, []);

    /// <summary>Joins a random room or, when none qualifies, creates one with <paramref name="create"/> (an empty name: the server makes one).</summary>
    public bool JoinRandomOrCreateRoom(JoinRandomRoomParams parameters, EnterRoomParams create) =>
        SendEnter(Random(parameters, create), parameters.ExpectedUsers.Length > 0 ? parameters.ExpectedUsers : create.ExpectedUsers, create.PlayerProperties);

    /// <summary>
    /// CurrentRoom is kept until the server confirms, so room messages are still applied while
    /// Leaving, but new room operations are refused.
    /// </summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            return Refuse(nameof(LeaveRoom));
        }
        if (!SendMessage(new LeaveRoom { RequestId = NextRequestId() }))
        {
            return false;
        }
        SetState(ClientState.Leaving);
        return true;
    }

    /// <summary>Raises an event in the room, always reliable and ordered.</summary>
    public bool RaiseEvent(byte code, byte[] data, EventTarget target = EventTarget.Others)
    {
        if (State != ClientState.InRoom)
        {
            return Refuse(nameof(RaiseEvent));
        }
        return SendMessage(new RaiseEvent { Code = code, Data = data, Target = target });
    }

    /// <summary>Sends opaque bytes to the room's plug-ins on the chosen channel (the relay uses the sequenced one).</summary>
    public bool SendPluginMessage(ReadOnlySpan<byte> data, ChannelKind channel)
    {
        if (State != ClientState.InRoom || _connection is null)
        {
            return false;
        }
        // The writer is reused, so it must be reset or the previous message's bytes would go out
        // again. Version and type form the same two-byte header that OnTransportMessage looks for
        // in incoming data.
        _writer.Reset();
        _writer.WriteByte(RealtimeProtocol.VERSION);
        _writer.WriteByte((byte)MessageType.PluginData);
        _writer.WriteBytes(data);
        return _connection.Send(_writer.Written, channel) == SendResult.Queued;
    }

    internal bool SendRoomUpdate(SetRoomProperties update)
    {
        if (State != ClientState.InRoom)
        {
            return Refuse("SetRoomProperties");
        }
        if (!CheckValues(update.Properties) || (update.ExpectedProperties is { } expected && !CheckValues(expected)))
        {
            return false;
        }
        update.RequestId = NextRequestId();
        return SendMessage(update);
    }

    /// <summary>
    /// Changes nothing locally; the Player is updated when PlayerChanged comes back. A null
    /// nickname leaves the name alone, while SetNickName sends a name with an empty table.
    /// </summary>
    internal bool SendPlayerProperties(int actorNumber, PropertyTable properties, PropertyTable? expected, string? nickname)
    {
        if (State != ClientState.InRoom)
        {
            return Refuse("SetPlayerProperties");
        }
        if (!CheckValues(properties) || (expected is not null && !CheckValues(expected)))
        {
            return false;
        }
        return SendMessage(new SetPlayerProperties { RequestId = NextRequestId(), ActorNumber = actorNumber, Properties = properties, ExpectedProperties = expected, Nickname = nickname });
    }

    internal bool SendSetMasterClient(int actorNumber)
    {
        if (State != ClientState.InRoom)
        {
            return Refuse("SetMasterClient");
        }
        return SendMessage(new SetMasterClient { RequestId = NextRequestId(), ActorNumber = actorNumber });
    }

    /// <summary>
    /// Without create, CreateIfNone is false and the options are a fresh RoomOptions, so SendEnter
    /// can check their properties without a null test. The lobby is taken from parameters even when
    /// create names one.
    /// </summary>
    private static JoinRandomRoom Random(JoinRandomRoomParams parameters, EnterRoomParams? create) => new()
    {
        Lobby = parameters.Lobby,
        ExpectedProperties = parameters.ExpectedCustomRoomProperties,
        ExpectedMaxPlayers = parameters.ExpectedMaxPlayers,
        Mode = parameters.MatchingType,
        SqlFilter = parameters.SqlLobbyFilter,
        CreateIfNone = create is not null,
        RoomName = create?.RoomName ?? "",
        Options = create?.RoomOptions ?? new RoomOptions(),
    };

    private bool SendEnter(EnterRoomMessage message, EnterRoomParams parameters) => SendEnter(message, parameters.ExpectedUsers, parameters.PlayerProperties);

    private bool SendEnter(EnterRoomMessage message, string[] expectedUsers, PropertyTable playerProperties)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby))
        {
            return Refuse(message.Type.ToString());
        }
        // Every table the message carries is checked before a request id is taken: the player's
        // properties, the options of a room it may create, and the properties a random join asks
        // for.
        if (!CheckValues(playerProperties) || (message is CreateRoom create && !CheckValues(create.Options.CustomRoomProperties))
            || (message is JoinRandomRoom random && (!CheckValues(random.ExpectedProperties) || !CheckValues(random.Options.CustomRoomProperties))))
        {
            return false;
        }
        message.RequestId = NextRequestId();
        message.ExpectedUsers = expectedUsers;
        message.PlayerProperties = playerProperties;
        message.Nickname = NickName;
        if (!SendMessage(message))
        {
            return false;
        }
        // Saved before SetState overwrites it, because OnEnterResult needs it on failure: a client
        // that was InLobby goes back there. The check at the top limits it to ConnectedToMaster or
        // InLobby.
        _stateBeforeJoin = State;
        SetState(ClientState.JoiningRoom);
        return true;
    }

    /// <summary>
    /// One unsupported value rejects the whole table, so the server never gets part of an update.
    /// An empty table passes.
    /// </summary>
    private bool CheckValues(PropertyTable table)
    {
        foreach (var (key, value) in table)
        {
            if (!PropertyValues.IsSupported(value))
            {
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_logger, "Property '{Key}' has an unsupported type {Type}; nothing was sent", key, value!.GetType().Name);
                return false;
            }
        }
        return true;
    }

    private bool Refuse(string operation)
    {
        Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_logger, "{Operation} refused: the client is {State}", operation, State);
        return false;
    }
}
