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

    /// <summary>Filters of random joins in this lobby, parsed once with their keys bound to this lobby's slots.</summary>
    public Dictionary<string, Filters.SqlFilter> Filters { get; } = new(StringComparer.Ordinal);

    private const int MAX_SLOTS = 1024;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);

    /// <summary>
    /// The slot of a lobby-visible key. Each room keeps its lobby-visible values in an array by slot,
    /// so a random join reads them by index instead of hashing keys for every candidate room.
    /// Returns -1 past the slot limit (the key then reads as missing).
    /// </summary>
    public int SlotOf(string key)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            return slot;
        }
        if (_slots.Count >= MAX_SLOTS)
        {
            return -1;
        }
        slot = _slots.Count;
        _slots[key] = slot;
        return slot;
    }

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
