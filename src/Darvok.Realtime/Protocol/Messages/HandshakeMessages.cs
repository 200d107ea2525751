/*
 * Carries the messages that open a session, report results and errors, and pass plug-in bytes.
 * Each class writes its fields by position, with no names or tags, and its static Read takes them
 * back in the same order, so the two must change together. C# runs the assignments of an object
 * initializer from top to bottom, which makes their order inside each Read part of the wire
 * format. WriteBody leaves out Type, because the version and type bytes go ahead of the body.
 */
namespace Darvok.Realtime.Protocol.Messages;

/// <summary>The client's first message: who it is and which application it plays.</summary>
public sealed class Hello : RealtimeMessage
{
    public override MessageType Type => MessageType.Hello;
    public string AppId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Region { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Token { get; set; } = "";
    public string Nickname { get; set; } = "";

    public override void WriteBody(ProtocolWriter writer)
    {
        // Six strings in a row: swapping two here but not in Read would still decode, with the
        // values in the wrong properties.
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteString(Region);
        writer.WriteString(UserId);
        writer.WriteString(Token);
        writer.WriteString(Nickname);
    }

    public static Hello Read(ref ProtocolReader reader) => new()
    {
        AppId = reader.ReadString(),
        AppVersion = reader.ReadString(),
        Region = reader.ReadString(),
        UserId = reader.ReadString(),
        Token = reader.ReadString(),
        Nickname = reader.ReadString(),
    };
}

/// <summary>The server accepted the hello: the client is on the master server.</summary>
public sealed class Welcome : RealtimeMessage
{
    public override MessageType Type => MessageType.Welcome;
    public string UserId { get; set; } = "";
    public string Region { get; set; } = "";
    public string[] Regions { get; set; } = [];
    public bool Authenticated { get; set; }

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteString(Region);
        writer.WriteStrings(Regions);
        writer.WriteBool(Authenticated);
    }

    public static Welcome Read(ref ProtocolReader reader) => new()
    {
        UserId = reader.ReadString(),
        Region = reader.ReadString(),
        Regions = reader.ReadStrings(),
        Authenticated = reader.ReadBool(),
    };
}

/// <summary>The answer to a numbered operation; on success of a join the room follows as <see cref="JoinedRoom"/> first.</summary>
public sealed class OperationResult : RealtimeMessage
{
    public override MessageType Type => MessageType.OperationResult;
    public int RequestId { get; set; }
    public OperationCode Operation { get; set; }
    public ErrorCode Code { get; set; }
    public string Message { get; set; } = "";

    public override void WriteBody(ProtocolWriter writer)
    {
        writer.WriteVarInt(RequestId);
        writer.WriteByte((byte)Operation);
        // The code travels as a signed number, so a negative one survives the trip. Read casts it
        // and the operation byte straight to their enums, so a receiver can meet values that have
        // no name there.
        writer.WriteVarInt((short)Code);
        writer.WriteString(Message);
    }

    public static OperationResult Read(ref ProtocolReader reader) => new()
    {
        RequestId = reader.ReadVarInt(),
        Operation = (OperationCode)reader.ReadByte(),
        Code = (ErrorCode)(short)reader.ReadVarInt(),
        Message = reader.ReadString(),
    };
}

/// <summary>A problem the server reports outside an operation (a raised event it dropped, say).</summary>
public sealed class ErrorInfo : RealtimeMessage
{
    public override MessageType Type => MessageType.ErrorInfo;
    public string Message { get; set; } = "";

    public override void WriteBody(ProtocolWriter writer) => writer.WriteString(Message);

    public static ErrorInfo Read(ref ProtocolReader reader) => new() { Message = reader.ReadString() };
}

/// <summary>Opaque bytes between a client and its room's plug-ins.</summary>
public sealed class PluginData : RealtimeMessage
{
    public override MessageType Type => MessageType.PluginData;
    public byte[] Data { get; set; } = [];

    public override void WriteBody(ProtocolWriter writer) => writer.WriteBytes(Data);

    /// <summary>
    /// ReadBytes copies the bytes out of the message, so Data stays valid after the buffer it was
    /// read from is reused.
    /// </summary>
    public static PluginData Read(ref ProtocolReader reader) => new() { Data = reader.ReadBytes() };
}
