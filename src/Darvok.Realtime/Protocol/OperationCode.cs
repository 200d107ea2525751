/*
 * Numbers the operations a result can answer. Convert to and from MessageType by name, not by
 * cast: JoinLobby is 1 here, 2 there.
 */
namespace Darvok.Realtime.Protocol;

/// <summary>Which operation an <see cref="Messages.OperationResult"/> answers.</summary>
public enum OperationCode : byte
{
    None = 0,
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreateRoom = 5,
    JoinRandomRoom = 6,
    JoinRandomOrCreateRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    RaiseEvent = 11,
    SetMasterClient = 12,
}
