/*
 * Frames a message as a version byte, a type byte and a body, and parses the same layout. Encode
 * leaves the body to the message's WriteBody, while Decode picks a Read method by the type byte;
 * the two must agree on field order, as nothing in the frame describes the body. No state is kept
 * between calls: the caller supplies the writer, and Decode makes its own reader.
 */
using Darvok.Realtime.Protocol.Messages;

namespace Darvok.Realtime.Protocol;

/// <summary>Turns messages into bytes (version, type, body) and back.</summary>
public static class RealtimeCodec
{
    /// <summary>Writes the whole message into <paramref name="writer"/> (reset first); throws when it exceeds the size limit.</summary>
    public static ReadOnlySpan<byte> Encode(RealtimeMessage message, ProtocolWriter writer, int maxSize = RealtimeProtocol.MAX_MESSAGE_SIZE)
    {
        // Clears what an earlier message left in a reused writer, so Length and Written below
        // cover this message alone.
        writer.Reset();
        writer.WriteByte(RealtimeProtocol.VERSION);
        writer.WriteByte((byte)message.Type);
        message.WriteBody(writer);
        // The size is known only once the body is written, so the limit is checked last. Exactly
        // maxSize bytes still pass: by default 65536 are accepted and 65537 throw.
        if (writer.Length > maxSize)
        {
            throw new ArgumentException($"The {message.Type} message is {writer.Length} bytes, above the limit of {maxSize}.", nameof(message));
        }
        return writer.Written;
    }

    /// <summary>The protocol version a message was written in, or -1 for an empty one.</summary>
    public static int PeekVersion(ReadOnlySpan<byte> data) => data.IsEmpty ? -1 : data[0];

    /// <summary>Decodes a whole message; throws <see cref="ProtocolException"/> for anything malformed.</summary>
    public static RealtimeMessage Decode(ReadOnlySpan<byte> data)
    {
        var reader = new ProtocolReader(data);
        if (reader.ReadByte() != RealtimeProtocol.VERSION)
        {
            throw new ProtocolException("Unsupported protocol version.");
        }
        // The cast accepts any byte, whether or not the enum defines it; unknown values reach the
        // last arm of the switch and throw there.
        var type = (MessageType)reader.ReadByte();
        // The reader goes by ref so that each Read advances this same instance and ExpectEnd sees
        // where the body stopped. LeftLobby has no body to read. A new message type needs an arm
        // here, or it is rejected as unknown.
        RealtimeMessage message = type switch
        {
            MessageType.Hello => Hello.Read(ref reader),
            MessageType.JoinLobby => JoinLobby.Read(ref reader),
            MessageType.LeaveLobby => LeaveLobby.Read(ref reader),
            MessageType.CreateRoom => CreateRoom.Read(ref reader),
            MessageType.JoinRoom => JoinRoom.Read(ref reader),
            MessageType.JoinRandomRoom => JoinRandomRoom.Read(ref reader),
            MessageType.LeaveRoom => LeaveRoom.Read(ref reader),
            MessageType.SetRoomProperties => SetRoomProperties.Read(ref reader),
            MessageType.SetPlayerProperties => SetPlayerProperties.Read(ref reader),
            MessageType.RaiseEvent => RaiseEvent.Read(ref reader),
            MessageType.SetMasterClient => SetMasterClient.Read(ref reader),
            MessageType.PluginData => PluginData.Read(ref reader),
            MessageType.Welcome => Welcome.Read(ref reader),
            MessageType.OperationResult => OperationResult.Read(ref reader),
            MessageType.JoinedRoom => JoinedRoom.Read(ref reader),
            MessageType.PlayerJoined => PlayerJoined.Read(ref reader),
            MessageType.PlayerLeft => PlayerLeft.Read(ref reader),
            MessageType.RoomChanged => RoomChanged.Read(ref reader),
            MessageType.PlayerChanged => PlayerChanged.Read(ref reader),
            MessageType.MasterChanged => MasterChanged.Read(ref reader),
            MessageType.CustomEvent => CustomEvent.Read(ref reader),
            MessageType.JoinedLobby => JoinedLobby.Read(ref reader),
            MessageType.LeftLobby => new LeftLobby(),
            MessageType.RoomList => RoomList.Read(ref reader),
            MessageType.ErrorInfo => ErrorInfo.Read(ref reader),
            _ => throw new ProtocolException($"Unknown message type {(byte)type}."),
        };
        // Has to follow the body, since only then should the reader have reached the end of the
        // data.
        reader.ExpectEnd();
        return message;
    }
}
