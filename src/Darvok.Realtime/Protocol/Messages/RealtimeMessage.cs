namespace Darvok.Realtime.Protocol.Messages;

/// <summary>One message of the realtime protocol; its body follows the version and type bytes.</summary>
public abstract class RealtimeMessage
{
    public abstract MessageType Type { get; }

    public abstract void WriteBody(ProtocolWriter writer);
}

/// <summary>An operation the client numbered, so its result can be matched to it.</summary>
public abstract class OperationMessage : RealtimeMessage
{
    public int RequestId { get; set; }
}
