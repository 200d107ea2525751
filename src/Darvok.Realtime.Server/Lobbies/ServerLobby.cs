using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Rooms;
using Darvok.Realtime.Server.Sessions;

namespace Darvok.Realtime.Server.Lobbies;

/// <summary>A lobby: its rooms in creation order, the clients watching its list, and what changed since the last list.</summary>
internal sealed class ServerLobby
{
    public ServerLobby(LobbyDescriptor descriptor)
    {
        Descriptor = descriptor;
    }

    public LobbyDescriptor Descriptor { get; }
    public List<ServerRoom> Rooms { get; } = [];
    public HashSet<ClientSession> Members { get; } = [];

    /// <summary>Rooms that left the list since the last one was sent.</summary>
    public List<string> Removed { get; } = [];
    public bool ListChanged { get; set; }
    public long LastListSent { get; set; } = long.MinValue / 2;

    /// <summary>Where serial matching continues.</summary>
    public int SerialCursor { get; set; }

    public void MarkRemoved(ServerRoom room)
    {
        if (room.IsListed)
        {
            Removed.Add(room.Name);
            room.IsListed = false;
        }
        ListChanged = true;
    }
}
