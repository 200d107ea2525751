namespace Darvok.Realtime.Client.Callbacks;

/// <summary>Lobby membership and its room list.</summary>
public interface ILobbyCallbacks
{
    void OnJoinedLobby();

    void OnLeftLobby();

    /// <summary>Every listed room, plus those gone since the last update marked <see cref="RoomInfo.RemovedFromList"/>.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList);
}
