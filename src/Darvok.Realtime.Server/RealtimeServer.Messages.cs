/*
 * Takes raw client bytes to the right handler and carries every answer back out. HandleMessage
 * checks version and type, decodes, then applies the session state: a Hello always passes, the
 * rest needs Ready. Operations also pass a rate limit before HandleOperation picks their handler.
 * Handlers answer through Reply, Send or Broadcast, which encode with the shared _writer and end
 * in SendBytes. Kick is the way to end a connection from here.
 */
using Darvok.Networking;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Protocol.Messages;
using Darvok.Realtime.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Server;

/// <summary>Decoding, dispatch by message type, and the send helpers.</summary>
public sealed partial class RealtimeServer
{
    private void HandleMessage(ClientSession session, ReadOnlySpan<byte> data, ChannelKind channel)
    {
        // Checked before decoding, so a client of another version is closed with its own cause and
        // not with ProtocolError.
        if (RealtimeCodec.PeekVersion(data) != RealtimeProtocol.VERSION)
        {
            _logger.LogWarning("{Session} speaks protocol version {Version}; closing it", session, RealtimeCodec.PeekVersion(data));
            Kick(session, DisconnectCause.UnsupportedProtocolVersion);
            return;
        }
        // Byte 1 holds the message type. An unknown type gets an error and the connection stays
        // open, while a message that fails to decode closes it. Data shorter than 2 bytes skips
        // this test and is left to Decode.
        if (data.Length >= 2 && !IsClientMessage((MessageType)data[1]))
        {
            _logger.LogInformation("{Session} sent unknown message type {Type}", session, data[1]);
            SendError(session, $"Unknown operation {data[1]}.");
            return;
        }
        RealtimeMessage message;
        try
        {
            message = RealtimeCodec.Decode(data);
        }
        catch (ProtocolException exception)
        {
            _logger.LogWarning("{Session} sent a malformed message ({Error}); closing it", session, exception.Message);
            Kick(session, DisconnectCause.ProtocolError);
            return;
        }

        // Must come before the state check, because a Hello is the one message a session may send
        // while it is AwaitingHello.
        if (message is Hello hello)
        {
            HandleHello(session, hello);
            return;
        }
        // In a state that is neither Ready nor AwaitingHello, operations are refused with a reply,
        // while plug-in data and raised events are dropped without one.
        if (session.State != SessionState.Ready)
        {
            // Before the hello nothing else is spoken; during the token check operations wait for no one.
            if (session.State == SessionState.AwaitingHello)
            {
                Kick(session, DisconnectCause.InvalidHello);
            }
            else if (message is OperationMessage early)
            {
                Reply(session, early.RequestId, OperationOf(early), ErrorCode.InvalidState, "Not connected to the master server yet.");
            }
            return;
        }
        switch (message)
        {
            case PluginData plugin:
                HandlePluginData(session, plugin, channel);
                return;
            case RaiseEvent raised:
                HandleRaiseEvent(session, raised);
                return;
            case OperationMessage operation:
                // Only operations draw on this limit; plug-in data and raised events have returned
                // above. A refused operation still gets a result under its request id, so the
                // client can match it to its request.
                if (!session.Operations.TryTake(Now))
                {
                    Reply(session, operation.RequestId, OperationOf(operation), ErrorCode.RateLimited, "Too many operations; slow down.");
                    return;
                }
                HandleOperation(session, operation);
                return;
        }
    }

    private void HandleOperation(ClientSession session, OperationMessage operation)
    {
        switch (operation)
        {
            case JoinLobby join: HandleJoinLobby(session, join); break;
            case LeaveLobby leave: HandleLeaveLobby(session, leave); break;
            case CreateRoom create: HandleCreateRoom(session, create); break;
            case JoinRoom join: HandleJoinRoom(session, join); break;
            case JoinRandomRoom random: HandleJoinRandomRoom(session, random); break;
            case LeaveRoom leave: HandleLeaveRoom(session, leave); break;
            case SetRoomProperties set: HandleSetRoomProperties(session, set); break;
            case SetPlayerProperties set: HandleSetPlayerProperties(session, set); break;
            case SetMasterClient set: HandleSetMasterClient(session, set); break;
            default: Reply(session, operation.RequestId, OperationCode.None, ErrorCode.UnknownOperation, "Unknown operation."); break;
        }
    }

    /// <summary>
    /// The range relies on the order of the enum: a new client message must lie between Hello and
    /// SetMasterClient or be named here, or HandleMessage rejects it before decoding. "and" binds
    /// tighter than "or", so PluginData stands outside the range.
    /// </summary>
    private static bool IsClientMessage(MessageType type) => type is >= MessageType.Hello and <= MessageType.SetMasterClient or MessageType.PluginData;

    /// <summary>
    /// The arms with a property pattern must stand before the plain ones of the same type. A
    /// CreateRoom with JoinIfExists set yields JoinOrCreateRoom, any other CreateRoom yields
    /// CreateRoom, and the client sees that code in its result.
    /// </summary>
    private static OperationCode OperationOf(OperationMessage message) => message switch
    {
        JoinLobby => OperationCode.JoinLobby,
        LeaveLobby => OperationCode.LeaveLobby,
        CreateRoom { JoinIfExists: true } => OperationCode.JoinOrCreateRoom,
        CreateRoom => OperationCode.CreateRoom,
        JoinRoom => OperationCode.JoinRoom,
        JoinRandomRoom { CreateIfNone: true } => OperationCode.JoinRandomOrCreateRoom,
        JoinRandomRoom => OperationCode.JoinRandomRoom,
        LeaveRoom => OperationCode.LeaveRoom,
        SetRoomProperties => OperationCode.SetRoomProperties,
        SetPlayerProperties => OperationCode.SetPlayerProperties,
        SetMasterClient => OperationCode.SetMasterClient,
        _ => OperationCode.None,
    };

    private void Send(ClientSession session, RealtimeMessage message, ChannelKind channel = ChannelKind.ReliableOrdered)
    {
        var bytes = RealtimeCodec.Encode(message, _writer, int.MaxValue);
        SendBytes(session, bytes, channel, message.Type);
    }

    private void SendBytes(ClientSession session, ReadOnlySpan<byte> bytes, ChannelKind channel, MessageType type)
    {
        // Skipping closed sessions here spares Broadcast and the lobby list loop a check of their
        // own.
        if (session.State == SessionState.Closed)
        {
            return;
        }
        var result = session.Connection.Send(bytes, channel);
        // _messagesOut counts queued messages only. An oversized one is logged and dropped with
        // the session left open; other results pass without a trace.
        if (result == SendResult.Queued)
        {
            Interlocked.Increment(ref _messagesOut);
        }
        else if (result == SendResult.TooLarge)
        {
            _logger.LogWarning("A {Type} message of {Size} bytes for {Session} exceeds the message limit and was dropped", type, bytes.Length, session);
        }
    }

    /// <summary>Encodes once and sends to every active member of the room, except <paramref name="except"/>.</summary>
    private void Broadcast(Rooms.ServerRoom room, RealtimeMessage message, ClientSession? except = null, ChannelKind channel = ChannelKind.ReliableOrdered)
    {
        var bytes = RealtimeCodec.Encode(message, _writer, int.MaxValue);
        foreach (var actor in room.Actors)
        {
            // An inactive actor keeps its seat but has no session, so the pattern skips it.
            if (actor.Session is { } member && member != except)
            {
                SendBytes(member, bytes, channel, message.Type);
            }
        }
    }

    /// <summary>
    /// Sends the one OperationResult of a request, success or failure. Failures are also logged at
    /// debug level, so handlers need no logging of their own for a refusal.
    /// </summary>
    private void Reply(ClientSession session, int requestId, OperationCode operation, ErrorCode code, string message = "")
    {
        if (code != ErrorCode.Ok)
        {
            _logger.LogDebug("{Operation} of {Session} failed: {Code} {Message}", operation, session, code, message);
        }
        Send(session, new OperationResult { RequestId = requestId, Operation = operation, Code = code, Message = message });
    }

    private void SendError(ClientSession session, string message) => Send(session, new ErrorInfo { Message = message });

    /// <summary>Closes a connection with a cause the client can read, and forgets the session at once.</summary>
    private void Kick(ClientSession session, DisconnectCause cause)
    {
        if (session.State == SessionState.Closed)
        {
            return;
        }
        _logger.LogInformation("Closing {Session}: {Cause}", session, cause);
        // The session leaves the connection table before DropSession runs, and the connection is
        // closed last, with the cause as its single payload byte.
        _sessions.Remove(session.Connection);
        DropSession(session);
        session.Connection.Disconnect([(byte)cause]);
    }
}
