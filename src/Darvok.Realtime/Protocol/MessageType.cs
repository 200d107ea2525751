namespace Darvok.Realtime.Protocol;

/// <summary>The second byte of every message. Values below 64 go to the server, 64 and above come from it.</summary>
public enum MessageType : byte
{
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandomRoom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    RaiseEvent = 10,
    SetMasterClient = 11,

    /// <summary>Opaque bytes for the room's plug-ins, either way and on either channel.</summary>
    PluginData = 32,

    Welcome = 64,
    OperationResult = 65,
    JoinedRoom = 66,
    PlayerJoined = 67,
    PlayerLeft = 68,
    RoomChanged = 69,
    PlayerChanged = 70,
    MasterChanged = 71,
    CustomEvent = 72,
    JoinedLobby = 73,
    LeftLobby = 74,
    RoomList = 75,
    ErrorInfo = 76,
}
