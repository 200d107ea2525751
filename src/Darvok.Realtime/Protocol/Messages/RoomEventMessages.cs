/*
 * Carries what the server tells the members of a room: the full state on entry, then the changes
 * to it. JoinedRoom is the snapshot, with one ActorState per member, and the later messages name a
 * member by actor number so that a receiver can update what it holds. PlayerJoined reuses
 * ActorState, so a member has the same layout in both. Fields are known only by position, so each
 * Read follows the order of its WriteBody.
 */
namespace Darvok.Realtime.Protocol.Messages;

/// <summary>One member of a room as the others see it.</summary>
public sealed class ActorState
{
    public int ActorNumber { get; set; }

    /// <summary>Empty unless the room publishes user ids (one's own is always there).</summary>
    public string UserId { get; set; } = "";
    public string Nickname { get; set; } = "";
    public bool IsInactive { get; set; }
    public PropertyTable Properties { get; set; } = [];

    /// <summary>
    /// Actors follow one another in JoinedRoom with no length between them, so a field written here
    /// but not read at the same place in Read makes the next actor start at the wrong byte.
    /// </summary>
    public void Write(ProtocolWriter writer)
    {
        writer.WriteVarInt(ActorNumber);
        writer.WriteString(UserId);
        writer.WriteString(Nickname);
        writer.WriteBool(IsInactive);
        writer.WriteProperties(Properties);
    }

    public static ActorState Read(ref ProtocolReader reader) => new()
    {
        ActorNumber = reader.ReadVarInt(),
        UserId = reader.ReadString(),
        Nickname = reader.ReadString(),
        IsInactive = reader.ReadBool(),
        Properties = reader.ReadProperties(),
    };
}

/// <summary>The whole room, sent to a player that entered it, before the operation's result.</summary>
public sealed class JoinedRoom : RealtimeMessage
{
    public override MessageType Type => MessageType.JoinedRoom;
    /// <summary>
    /// Declared here because this class is not an OperationMessage; it ties the room to the join
    /// that asked for it, before that join's OperationResult arrives.
    /// </summary>
    public int RequestId { get; set; }
    public bool Created { get; set; }
    public string Name { get; set; } = "";
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;
    public RoomOptions Options { get; set; } = new();
    public string[] ExpectedUsers { get; set; } = [];
    public int MasterActor { get; set; }
    public int LocalActor { get; set; }
    public List<ActorState> Actors { get; set; } = [];

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteBool(Created);
        writer.WriteString(Name);
        Lobby.Write(writer);
        Options.Write(writer);
        writer.WriteStrings(ExpectedUsers);
        writer.WriteVarInt(MasterActor);
        writer.WriteVarInt(LocalActor);
        writer.WriteVarUInt((ulong)Actors.Count);
        foreach (var actor in Actors)
        {
            actor.Write(writer);
        }
    }

    public static JoinedRoom Read(ref ProtocolReader reader)
    {
        var message = new JoinedRoom
        {
            RequestId = reader.ReadVarInt(),
            Created = reader.ReadBool(),
            Name = reader.ReadString(),
            Lobby = LobbyDescriptor.Read(ref reader),
            Options = RoomOptions.Read(ref reader),
            ExpectedUsers = reader.ReadStrings(),
            MasterActor = reader.ReadVarInt(),
            LocalActor = reader.ReadVarInt(),
        };
        // The actors need a loop, so they are read after the initializer, which has by then
        // consumed all the fields before them. No capacity is reserved: the list grows as actors
        // decode, and a truncated one throws, so no partial room is returned.
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            message.Actors.Add(ActorState.Read(ref reader));
        }
        return message;
    }
}

/// <summary>A player entered the room, or an inactive one came back.</summary>
public sealed class PlayerJoined : RealtimeMessage
{
    public override MessageType Type => MessageType.PlayerJoined;
    /// <summary>
    /// May describe a member the receiver already holds as inactive, so it should replace that
    /// entry rather than add a second one.
    /// </summary>
    public ActorState Actor { get; set; } = new();

    public override void WriteBody(ProtocolWriter writer) => Actor.Write(writer);

    public static PlayerJoined Read(ref ProtocolReader reader) => new() { Actor = ActorState.Read(ref reader) };
}

/// <summary>A player left; <see cref="BecameInactive"/>: it dropped and keeps its seat for the player time-to-live.</summary>
public sealed class PlayerLeft : RealtimeMessage
{
    public override MessageType Type => MessageType.PlayerLeft;
    public int ActorNumber { get; set; }
    /// <summary>
    /// When true, the receiver marks the member inactive instead of dropping it, since a
    /// PlayerJoined may bring it back.
    /// </summary>
    public bool BecameInactive { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(ActorNumber);
        writer.WriteBool(BecameInactive);
    }

    public static PlayerLeft Read(ref ProtocolReader reader) => new() { ActorNumber = reader.ReadVarInt(), BecameInactive = reader.ReadBool() };
}

/// <summary>The room changed: the changed custom properties (null: deleted) and whatever else changed.</summary>
public sealed class RoomChanged : RealtimeMessage
{
    public override MessageType Type => MessageType.RoomChanged;
    public int SenderActor { get; set; }
    /// <summary>
    /// Null values have to survive the trip, because PropertyTable.ApplyChanges deletes a key on
    /// null and sets it otherwise: {a: null, b: 3} removes a and sets b.
    /// </summary>
    public PropertyTable Properties { get; set; } = [];
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
    public int? MaxPlayers { get; set; }
    /// <summary>
    /// Null and empty differ: null means the list did not change, an empty array that it now names
    /// nobody.
    /// </summary>
    public string[]? ExpectedUsers { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(SenderActor);
        writer.WriteProperties(Properties);
        // Read expects one byte for each of these two flags, with 2 for null, but a presence byte
        // ahead of MaxPlayers and of ExpectedUsers, so the optional kinds are not interchangeable.
        writer.WriteOptionalBool(IsOpen);
        writer.WriteOptionalBool(IsVisible);
        writer.WriteOptionalVarInt(MaxPlayers);
        writer.WriteOptionalStrings(ExpectedUsers);
    }

    public static RoomChanged Read(ref ProtocolReader reader) => new()
    {
        SenderActor = reader.ReadVarInt(),
        Properties = reader.ReadProperties(),
        IsOpen = reader.ReadOptionalBool(),
        IsVisible = reader.ReadOptionalBool(),
        MaxPlayers = reader.ReadOptionalVarInt(),
        ExpectedUsers = reader.ReadOptionalStrings(),
    };
}

/// <summary>
/// Reports a change to one member. Properties holds an update, where null deletes a key, and a null
/// Nickname means the name stays as it was, unlike an empty one.
/// </summary>
public sealed class PlayerChanged : RealtimeMessage
{
    public override MessageType Type => MessageType.PlayerChanged;
    public int ActorNumber { get; set; }
    public PropertyTable Properties { get; set; } = [];
    public string? Nickname { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(ActorNumber);
        writer.WriteProperties(Properties);
        writer.WriteOptionalString(Nickname);
    }

    public static PlayerChanged Read(ref ProtocolReader reader) => new()
    {
        ActorNumber = reader.ReadVarInt(),
        Properties = reader.ReadProperties(),
        Nickname = reader.ReadOptionalString(),
    };
}

/// <summary>
/// Holds only the new master's actor number; a receiver finds the member among those it knows from
/// JoinedRoom and PlayerJoined.
/// </summary>
public sealed class MasterChanged : RealtimeMessage
{
    public override MessageType Type => MessageType.MasterChanged;
    public int ActorNumber { get; set; }

    public override void WriteBody(ProtocolWriter writer) => writer.WriteVarInt(ActorNumber);

    public static MasterChanged Read(ref ProtocolReader reader) => new() { ActorNumber = reader.ReadVarInt() };
}

/// <summary>An event another member raised (sender 0: the server).</summary>
public sealed class CustomEvent : RealtimeMessage
{
    public override MessageType Type => MessageType.CustomEvent;
    public int SenderActor { get; set; }
    public byte Code { get; set; }
    public byte[] Data { get; set; } = [];

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(SenderActor);
        writer.WriteByte(Code);
        writer.WriteBytes(Data);
    }

    /// <summary>
    /// Any code byte is accepted and the data is not interpreted here, so their meaning is left to
    /// whoever raises and handles the event.
    /// </summary>
    public static CustomEvent Read(ref ProtocolReader reader) => new() { SenderActor = reader.ReadVarInt(), Code = reader.ReadByte(), Data = reader.ReadBytes() };
}
