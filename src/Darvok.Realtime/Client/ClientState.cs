namespace Darvok.Realtime.Client;

/// <summary>Where a <see cref="RealtimeClient"/> is in its life.</summary>
public enum ClientState : byte
{
    /// <summary>Created and never connected.</summary>
    PeerCreated = 0,
    Connecting = 1,

    /// <summary>The transport is up; the server is checking the hello.</summary>
    Authenticating = 2,

    /// <summary>Accepted: lobbies and rooms may be joined.</summary>
    ConnectedToMaster = 3,
    JoiningLobby = 4,
    InLobby = 5,
    JoiningRoom = 6,
    InRoom = 7,
    Leaving = 8,
    Disconnecting = 9,
    Disconnected = 10,
}
