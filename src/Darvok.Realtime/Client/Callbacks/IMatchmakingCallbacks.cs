using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client.Callbacks;

/// <summary>Results of the room operations.</summary>
public interface IMatchmakingCallbacks
{
    /// <summary>This client created the room it entered; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom();

    void OnCreateRoomFailed(ErrorCode returnCode, string message);

    void OnJoinedRoom();

    /// <summary>A join by name (or a join-or-create) failed.</summary>
    void OnJoinRoomFailed(ErrorCode returnCode, string message);

    /// <summary>A random join failed; <see cref="ErrorCode.NoMatchFound"/> when no room qualified.</summary>
    void OnJoinRandomFailed(ErrorCode returnCode, string message);

    void OnLeftRoom();
}
