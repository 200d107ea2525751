/*
 * Carries what a client asks of a room: to enter one by creating it, by name or at random, to
 * leave it, to change its properties or a player's, to hand over the master role and to raise
 * events. The three ways in share EnterRoomMessage, whose player block goes last, after each
 * message's own fields. Their Read methods therefore build the message first and then call
 * ReadPlayer on it. The operations start with the request number; RaiseEvent is not an
 * OperationMessage and has none.
 */
namespace Darvok.Realtime.Protocol.Messages;

/// <summary>What every way into a room carries about the joining player.</summary>
public abstract class EnterRoomMessage : OperationMessage
{
    /// <summary>Further users whose seats this join holds.</summary>
    public string[] ExpectedUsers { get; set; } = [];
    public PropertyTable PlayerProperties { get; set; } = [];
    public string Nickname { get; set; } = "";

    /// <summary>
    /// Subclasses call this after their own fields; ReadPlayer takes the three values back in this
    /// order.
    /// </summary>
    protected void WritePlayer(ProtocolWriter writer)
    {
        writer.WriteStrings(ExpectedUsers);
        writer.WriteProperties(PlayerProperties);
        writer.WriteString(Nickname);
    }

    /// <summary>
    /// Fills an existing instance rather than returning one, because only the subclass knows which
    /// class to create. The reader must already be past the subclass's own fields, or these reads
    /// would take their bytes instead.
    /// </summary>
    protected void ReadPlayer(ref ProtocolReader reader)
    {
        ExpectedUsers = reader.ReadStrings();
        PlayerProperties = reader.ReadProperties();
        Nickname = reader.ReadString();
    }
}

/// <summary>Create a room, or with <see cref="JoinIfExists"/> join it when the name is taken.</summary>
public sealed class CreateRoom : EnterRoomMessage
{
    public override MessageType Type => MessageType.CreateRoom;
    public string RoomName { get; set; } = "";
    /// <summary>
    /// One message type covers two operations, which OperationCode lists separately as CreateRoom
    /// and JoinOrCreateRoom.
    /// </summary>
    public bool JoinIfExists { get; set; }
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;
    public RoomOptions Options { get; set; } = new();

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteString(RoomName);
        writer.WriteBool(JoinIfExists);
        Lobby.Write(writer);
        Options.Write(writer);
        WritePlayer(writer);
    }

    public static CreateRoom Read(ref ProtocolReader reader)
    {
        var message = new CreateRoom
        {
            RequestId = reader.ReadVarInt(),
            RoomName = reader.ReadString(),
            JoinIfExists = reader.ReadBool(),
            Lobby = LobbyDescriptor.Read(ref reader),
            Options = RoomOptions.Read(ref reader),
        };
        // Has to follow the initializer: it needs the instance, and its bytes come after the
        // options.
        message.ReadPlayer(ref reader);
        return message;
    }
}

/// <summary>Join a room by name; a user with a held (inactive) seat there takes it back.</summary>
public sealed class JoinRoom : EnterRoomMessage
{
    public override MessageType Type => MessageType.JoinRoom;
    public string RoomName { get; set; } = "";

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteString(RoomName);
        WritePlayer(writer);
    }

    public static JoinRoom Read(ref ProtocolReader reader)
    {
        // The number must stay ahead of the name in this initializer, because the reads run in the
        // order written.
        var message = new JoinRoom { RequestId = reader.ReadVarInt(), RoomName = reader.ReadString() };
        message.ReadPlayer(ref reader);
        return message;
    }
}

/// <summary>Join any room of a lobby that passes every condition; with <see cref="CreateIfNone"/> create one when none does.</summary>
public sealed class JoinRandomRoom : EnterRoomMessage
{
    public override MessageType Type => MessageType.JoinRandomRoom;
    public LobbyDescriptor Lobby { get; set; } = LobbyDescriptor.Default;
    /// <summary>
    /// An empty table sets no condition. A null value is a condition too: the room must not have
    /// that key.
    /// </summary>
    public PropertyTable ExpectedProperties { get; set; } = [];

    /// <summary>0: any.</summary>
    public int ExpectedMaxPlayers { get; set; }
    public MatchmakingMode Mode { get; set; }
    /// <summary>
    /// Goes out whatever kind the lobby is, empty by default, so the layout does not depend on the
    /// lobby.
    /// </summary>
    public string SqlFilter { get; set; } = "";
    public bool CreateIfNone { get; set; }

    /// <summary>When creating: the name (empty: the server makes one) and the options.</summary>
    public string RoomName { get; set; } = "";
    public RoomOptions Options { get; set; } = new();

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        Lobby.Write(writer);
        writer.WriteProperties(ExpectedProperties);
        writer.WriteVarInt(ExpectedMaxPlayers);
        writer.WriteByte((byte)Mode);
        writer.WriteString(SqlFilter);
        writer.WriteBool(CreateIfNone);
        // The name and options are written even when CreateIfNone is false, so the layout does not
        // vary with the flag and Read needs no branch.
        writer.WriteString(RoomName);
        Options.Write(writer);
        WritePlayer(writer);
    }

    public static JoinRandomRoom Read(ref ProtocolReader reader)
    {
        // An unknown mode byte ends decoding with a ProtocolException instead of becoming an
        // unnamed enum value, so a new MatchmakingMode needs an arm in the switch below.
        var message = new JoinRandomRoom
        {
            RequestId = reader.ReadVarInt(),
            Lobby = LobbyDescriptor.Read(ref reader),
            ExpectedProperties = reader.ReadProperties(),
            ExpectedMaxPlayers = reader.ReadVarInt(),
            Mode = reader.ReadByte() switch
            {
                0 => MatchmakingMode.FillRoom,
                1 => MatchmakingMode.SerialMatching,
                2 => MatchmakingMode.RandomMatching,
                _ => throw new ProtocolException("Unknown matchmaking mode."),
            },
            SqlFilter = reader.ReadString(),
            CreateIfNone = reader.ReadBool(),
            RoomName = reader.ReadString(),
            Options = RoomOptions.Read(ref reader),
        };
        message.ReadPlayer(ref reader);
        return message;
    }
}

/// <summary>
/// Carries the request number and no room name, so the receiver has to know which room the sender
/// is in.
/// </summary>
public sealed class LeaveRoom : OperationMessage
{
    public override MessageType Type => MessageType.LeaveRoom;

    public override void WriteBody(ProtocolWriter writer) => writer.WriteVarInt(RequestId);

    public static LeaveRoom Read(ref ProtocolReader reader) => new() { RequestId = reader.ReadVarInt() };
}

/// <summary>
/// Change the room: custom properties (a null value deletes), and optionally its flags, size and
/// expected users. With <see cref="ExpectedProperties"/> (or <see cref="ExpectedExpectedUsers"/>) it
/// applies only when every expected value is there (null: the key must be absent).
/// </summary>
public sealed class SetRoomProperties : OperationMessage
{
    public override MessageType Type => MessageType.SetRoomProperties;
    public PropertyTable Properties { get; set; } = [];
    /// <summary>
    /// Null makes the update unconditional. With Properties {round: 2} and {round: 1} here, the
    /// change applies only while round is 1, so the second of two clients sending it finds 2 and
    /// changes nothing. Types count as well: PropertyValues.AreEqual does not match a long 1 with
    /// an int 1.
    /// </summary>
    public PropertyTable? ExpectedProperties { get; set; }
    /// <summary>
    /// Null leaves the flag as it is; the same goes for IsVisible, MaxPlayers and ExpectedUsers.
    /// </summary>
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
    public int? MaxPlayers { get; set; }
    public string[]? ExpectedUsers { get; set; }
    /// <summary>
    /// The list the room must hold now for the update to apply, whereas ExpectedUsers is the list
    /// to store. Null asks for no check, which differs from an empty array.
    /// </summary>
    public string[]? ExpectedExpectedUsers { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteProperties(Properties);
        writer.WriteOptionalProperties(ExpectedProperties);
        writer.WriteOptionalBool(IsOpen);
        writer.WriteOptionalBool(IsVisible);
        writer.WriteOptionalVarInt(MaxPlayers);
        // These two have the same encoding, so swapping them on one side would decode without
        // error and turn the new list into the condition.
        writer.WriteOptionalStrings(ExpectedUsers);
        writer.WriteOptionalStrings(ExpectedExpectedUsers);
    }

    public static SetRoomProperties Read(ref ProtocolReader reader) => new()
    {
        RequestId = reader.ReadVarInt(),
        Properties = reader.ReadProperties(),
        ExpectedProperties = reader.ReadOptionalProperties(),
        IsOpen = reader.ReadOptionalBool(),
        IsVisible = reader.ReadOptionalBool(),
        MaxPlayers = reader.ReadOptionalVarInt(),
        ExpectedUsers = reader.ReadOptionalStrings(),
        ExpectedExpectedUsers = reader.ReadOptionalStrings(),
    };
}

/// <summary>Change a player's custom properties or nickname; only one's own.</summary>
public sealed class SetPlayerProperties : OperationMessage
{
    public override MessageType Type => MessageType.SetPlayerProperties;
    public int ActorNumber { get; set; }
    public PropertyTable Properties { get; set; } = [];
    public PropertyTable? ExpectedProperties { get; set; }
    /// <summary>
    /// Null keeps the current nickname; an empty string is sent as a value of its own.
    /// </summary>
    public string? Nickname { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteVarInt(ActorNumber);
        writer.WriteProperties(Properties);
        writer.WriteOptionalProperties(ExpectedProperties);
        writer.WriteOptionalString(Nickname);
    }

    public static SetPlayerProperties Read(ref ProtocolReader reader) => new()
    {
        RequestId = reader.ReadVarInt(),
        ActorNumber = reader.ReadVarInt(),
        Properties = reader.ReadProperties(),
        ExpectedProperties = reader.ReadOptionalProperties(),
        Nickname = reader.ReadOptionalString(),
    };
}

/// <summary>Hand the master role to another active player; only the master may.</summary>
public sealed class SetMasterClient : OperationMessage
{
    public override MessageType Type => MessageType.SetMasterClient;
    public int ActorNumber { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        // Both are signed numbers, so an order that differs from Read would decode quietly with
        // the two exchanged.
        writer.WriteVarInt(RequestId);
        writer.WriteVarInt(ActorNumber);
    }

    public static SetMasterClient Read(ref ProtocolReader reader) => new() { RequestId = reader.ReadVarInt(), ActorNumber = reader.ReadVarInt() };
}

/// <summary>An event for the room's members; answered only when it fails.</summary>
public sealed class RaiseEvent : RealtimeMessage
{
    public override MessageType Type => MessageType.RaiseEvent;
    public byte Code { get; set; }
    public EventTarget Target { get; set; }
    public byte[] Data { get; set; } = [];

    /// <summary>
    /// No request number goes out, so a report of a failed event cannot be matched to it by number.
    /// </summary>
    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteByte(Code);
        writer.WriteByte((byte)Target);
        writer.WriteBytes(Data);
    }

    /// <summary>
    /// An unknown target byte throws, so a new EventTarget needs an arm here before it can be
    /// received.
    /// </summary>
    public static RaiseEvent Read(ref ProtocolReader reader) => new()
    {
        Code = reader.ReadByte(),
        Target = reader.ReadByte() switch
        {
            0 => EventTarget.Others,
            1 => EventTarget.All,
            2 => EventTarget.MasterClient,
            _ => throw new ProtocolException("Unknown event target."),
        },
        Data = reader.ReadBytes(),
    };
}
