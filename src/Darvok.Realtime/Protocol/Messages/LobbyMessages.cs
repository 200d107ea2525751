/*
 * Carries a client's requests to enter and leave a lobby, the notices that it did, and the list of
 * rooms a lobby shows. The two requests put their request number first; the notices and the list
 * have none. A room list is a count followed by that many entries, and RoomListEntry writes and
 * reads each one. An entry has no length of its own, so a field added on one side only shifts
 * everything after it.
 */
namespace Darvok.Realtime.Protocol.Messages;

public sealed class JoinLobby : OperationMessage
{
    public override MessageType Type => MessageType.JoinLobby;
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        Lobby.Write(writer);
    }

    public static JoinLobby Read(ref ProtocolReader reader) => new() { RequestId = reader.ReadVarInt(), Lobby = LobbyDescriptor.Read(ref reader) };
}

public sealed class LeaveLobby : OperationMessage
{
    public override MessageType Type => MessageType.LeaveLobby;

    public override void WriteBody(ProtocolWriter writer) => writer.WriteVarInt(RequestId);

    public static LeaveLobby Read(ref ProtocolReader reader) => new() { RequestId = reader.ReadVarInt() };
}

public sealed class JoinedLobby : RealtimeMessage
{
    public override MessageType Type => MessageType.JoinedLobby;
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;

    public override void WriteBody(ProtocolWriter writer) => Lobby.Write(writer);

    public static JoinedLobby Read(ref ProtocolReader reader) => new() { Lobby = LobbyDescriptor.Read(ref reader) };
}

public sealed class LeftLobby : RealtimeMessage
{
    public override MessageType Type => MessageType.LeftLobby;

    /// <summary>
    /// The type says it all, so the body is empty and the class needs no Read.
    /// </summary>
    public override void WriteBody(ProtocolWriter writer)
    {
    }
}

/// <summary>
/// The lobby's listed rooms: every listed room each time, plus the ones gone since the last list,
/// marked removed, so a receiver may either replace its list or apply the changes.
/// </summary>
public sealed class RoomList : RealtimeMessage
{
    public override MessageType Type => MessageType.RoomList;
    public List<RoomListEntry> Rooms { get; set; } = [];

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarUInt((ulong)Rooms.Count);
        foreach (var room in Rooms)
        {
            room.Write(writer);
        }
    }

    public static RoomList Read(ref ProtocolReader reader)
    {
        // ReadCount refuses a count above the number of bytes left, which bounds the capacity
        // reserved below: with 10 bytes left, a count of 11 throws. An entry takes at least six
        // bytes, so no valid list is refused.
        var count = reader.ReadCount();
        var list = new RoomList { Rooms = new List<RoomListEntry>(count) };
        for (var i = 0; i < count; i++)
        {
            list.Rooms.Add(RoomListEntry.Read(ref reader));
        }
        return list;
    }
}

/// <summary>One room as a lobby lists it.</summary>
public sealed class RoomListEntry
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    /// <summary>
    /// When true, the entry reports a room that is gone, so a receiver drops the room of this name
    /// instead of storing it.
    /// </summary>
    public bool RemovedFromList { get; set; }
    public PropertyTable CustomProperties { get; set; } = [];

    public void Write(ProtocolWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteVarInt(PlayerCount);
        writer.WriteVarInt(MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(RemovedFromList);
        writer.WriteProperties(CustomProperties);
    }

    public static RoomListEntry Read(ref ProtocolReader reader) => new()
    {
        Name = reader.ReadString(),
        PlayerCount = reader.ReadVarInt(),
        MaxPlayers = reader.ReadVarInt(),
        IsOpen = reader.ReadBool(),
        RemovedFromList = reader.ReadBool(),
        CustomProperties = reader.ReadProperties(),
    };
}
