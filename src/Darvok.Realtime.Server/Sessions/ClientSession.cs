/*
 * Holds what the server loop knows of one client: its identity, its place in lobby and room, and
 * two token buckets set up from the server settings. The constructor fills only the connection,
 * the connect time and the buckets, so Application, Room and Actor are null and the names empty
 * until other code sets them.
 */
using Darvok.Networking;
using Darvok.Realtime.Server.Applications;
using Darvok.Realtime.Server.Limits;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;

namespace Darvok.Realtime.Server.Sessions;

/// <summary>The server's view of one connected client. Touched only on the server loop.</summary>
internal sealed class ClientSession
{
    public ClientSession(NetworkConnection connection, long nowMilliseconds, Hosting.RealtimeServerSettings settings)
    {
        Connection = connection;
        ConnectedAt = nowMilliseconds;
        Operations = new TokenBucket(settings.OperationsPerSecond, settings.OperationBurst, nowMilliseconds);
        Events = new TokenBucket(settings.EventsPerSecond, settings.EventBurst, nowMilliseconds);
    }

    public NetworkConnection Connection { get; }
    public long ConnectedAt { get; }
    public SessionState State { get; set; } = SessionState.AwaitingHello;
    public ApplicationScope? Application { get; set; }
    public string UserId { get; set; } = "";
    public string Nickname { get; set; } = "";
    public string Region { get; set; } = "";

    /// <summary>The lobby the client is in, or will return to when it leaves its room.</summary>
    public ServerLobby? Lobby { get; set; }
    /// <summary>
    /// Kept apart from Lobby, which stays set while the client is in a room.
    /// </summary>
    public bool IsInLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public RoomActor? Actor { get; set; }
    public TokenBucket Operations;
    public TokenBucket Events;

    /// <summary>
    /// Cuts a user id longer than 40 characters, so one of 50 shows as 40 plus three dots.
    /// </summary>
    public override string ToString() => $"{Connection} user '{(UserId.Length > 40 ? UserId[..40] + "..." : UserId)}'";
}
