/*
 * Turns transport events into client state and listener callbacks. Service passes the nested
 * Handler to the connector, and it forwards events of the current connection only. A new link is
 * answered with a hello, and the server's welcome then allows chatting. After that, OnFrame either
 * batches a frame or hands it to Dispatch, and a disconnect settles the cause and ends the
 * client's one connection.
 */
using Darvok.Chat.Protocol;
using Darvok.Networking;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Client;

public sealed partial class ChatClient
{
    private void OnTransportConnected()
    {
        // Connected means only that the link is up; chat operations keep returning false until the
        // welcome sets CanChat.
        SetState(ChatState.Connected);
        Send(ClientFrames.Hello(_writer, new HelloRequest(ChatProtocol.VERSION, AppId, AppVersion, Region, UserId, _token)));
    }

    private void OnTransportDisconnected(DisconnectInfo info)
    {
        // Messages that arrived before the link ended must reach the listener before
        // OnDisconnected does.
        FlushBatch();
        // The farewell bytes count only if they hold a refusal frame; otherwise RefusedCode keeps
        // its value.
        if (info.Data.Length > 0 && TryReadRefusal(info.Data, out RefusedEvent? refused))
        {
            RefusedCode = refused.Code;
            _logger.LogWarning("Chat server closed the connection of {UserId}: {Code} {Reason}", UserId, refused.Code, refused.Reason);
        }
        // Read before the state is overwritten below. A requested disconnect outranks the
        // transport's reason, so a time-out while Disconnecting still reports DisconnectByClient.
        bool asked = State == ChatState.Disconnecting;
        // OnFrame closes the link itself after a malformed frame, which arrives here as
        // ClosedLocally; the ProtocolError it recorded beforehand is kept for that case.
        DisconnectedCause = asked ? ChatDisconnectCause.DisconnectByClient : info.Reason switch
        {
            DisconnectReason.ConnectFailed or DisconnectReason.Refused => ChatDisconnectCause.ConnectFailed,
            DisconnectReason.Timeout => ChatDisconnectCause.Timeout,
            DisconnectReason.ClosedByRemote => ChatDisconnectCause.DisconnectByServer,
            DisconnectReason.ProtocolViolation => ChatDisconnectCause.ProtocolError,
            DisconnectReason.ClosedLocally => DisconnectedCause == ChatDisconnectCause.ProtocolError ? ChatDisconnectCause.ProtocolError : ChatDisconnectCause.DisconnectByClient,
            _ => ChatDisconnectCause.NetworkError,
        };
        // The cause is set first, so a listener reading DisconnectedCause in its state callback
        // gets the final value.
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected(DisconnectedCause);
    }

    /// <summary>
    /// A farewell with another operation, or one that cannot be decoded, gives false instead of
    /// throwing, so the disconnect still completes.
    /// </summary>
    private static bool TryReadRefusal(byte[] data, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RefusedEvent? refused)
    {
        refused = null;
        try
        {
            var reader = new ChatFrameReader(data);
            if (reader.ReadOperation() != ChatOperation.Refused)
            {
                return false;
            }
            refused = ServerFrames.ReadRefused(ref reader);
            return true;
        }
        catch (ChatProtocolException)
        {
            return false;
        }
    }

    private void OnFrame(ReadOnlySpan<byte> frame)
    {
        // Frames still queued after the owner asked to disconnect are dropped without being
        // decoded.
        if (State is ChatState.Disconnecting or ChatState.Disconnected)
        {
            return;
        }
        var reader = new ChatFrameReader(frame);
        // Stands in the log below when reading the operation itself fails.
        ChatOperation operation = ChatOperation.Error;
        try
        {
            operation = reader.ReadOperation();
            if (operation == ChatOperation.ChannelMessages)
            {
                // Returns without a flush, so the next frame can extend the batch.
                AddToBatch(ServerFrames.ReadChannelMessages(ref reader));
                return;
            }
            FlushBatch();
            Dispatch(operation, ref reader);
        }
        catch (ChatProtocolException e)
        {
            _logger.LogError("Chat server sent a malformed {Operation} frame: {Error}; disconnecting", operation, e.Message);
            // Must be set before Disconnect, because OnTransportDisconnected reads it to tell this
            // close from the owner's.
            DisconnectedCause = ChatDisconnectCause.ProtocolError;
            // Delivers messages batched before a malformed channel message frame; if Dispatch
            // threw, the batch is already empty and this does nothing.
            FlushBatch();
            // SendAcksOnly may use the transport from another thread under the same lock.
            lock (_transportGate)
            {
                _connection?.Disconnect();
            }
        }
    }

    private void Dispatch(ChatOperation operation, ref ChatFrameReader reader)
    {
        switch (operation)
        {
            case ChatOperation.Welcome:
                WelcomeEvent welcome = ServerFrames.ReadWelcome(ref reader);
                // The limit and the state are set before OnConnected, so a listener can publish
                // from that callback and is measured against the server's limit.
                _maxContentBytes = welcome.MaxContentBytes;
                SetState(ChatState.CanChat);
                _listener.OnConnected();
                break;
            case ChatOperation.PrivateMessage:
                PrivateMessageEvent message = ServerFrames.ReadPrivateMessage(ref reader);
                // With no messages to keep, a private channel would only pile up one object per partner.
                if (MessageLimit > 0)
                {
                    Channel(_privateChannels, message.Channel, isPrivate: true).Add(message.Sender, message.Content);
                }
                // The listener gets the message even when no channel keeps it.
                _listener.OnPrivateMessage(message.Sender, message.Content, message.Channel);
                break;
            case ChatOperation.Subscribed:
                OnSubscribed(ServerFrames.ReadSubscribed(ref reader));
                break;
            case ChatOperation.Unsubscribed:
                string[] left = ServerFrames.ReadUnsubscribed(ref reader).Channels;
                foreach (string name in left)
                {
                    // The channel's stored messages go with it; subscribing again starts with an
                    // empty ChatChannel.
                    _publicChannels.Remove(name);
                }
                _listener.OnUnsubscribed(left);
                break;
            case ChatOperation.UserSubscribed:
            case ChatOperation.UserUnsubscribed:
                // Both notices share one layout, so the operation alone tells a join from a leave.
                OnChannelUser(operation == ChatOperation.UserSubscribed, ServerFrames.ReadChannelUser(ref reader));
                break;
            case ChatOperation.PropertiesChanged:
                OnPropertiesChanged(ServerFrames.ReadPropertiesChanged(ref reader));
                break;
            case ChatOperation.StatusUpdate:
                StatusUpdateEvent status = ServerFrames.ReadStatusUpdate(ref reader);
                // Presence is only passed on; the client stores none of it.
                _listener.OnStatusUpdate(status.User, status.Status);
                break;
            case ChatOperation.Error:
                ErrorEvent error = ServerFrames.ReadError(ref reader);
                // A refused operation leaves the connection and the state as they are.
                _logger.LogInformation("Chat server refused {Operation}: {Code} {Detail}", error.Operation, error.Code, error.Detail);
                _listener.OnErrorReply(error.Code, error.Operation, error.Detail);
                break;
            default:
                // Caught in OnFrame, so an unknown operation ends the connection just as a
                // malformed frame does.
                throw new ChatProtocolException($"unknown operation {(byte)operation}");
        }
    }

    /// <summary>Keeps the transport's handler interface off the client's public surface.</summary>
    private sealed class Handler(ChatClient client) : INetworkHandler
    {
        public void OnConnected(NetworkConnection connection)
        {
            // Dispose sets _connection to null, so events still arriving after it match nothing
            // and are ignored.
            if (connection == client._connection)
            {
                client.OnTransportConnected();
            }
        }

        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
        {
            if (connection == client._connection)
            {
                client.OnFrame(message);
            }
        }

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
        {
            // For the same reason, a disposed client's listener gets no OnDisconnected.
            if (connection == client._connection)
            {
                client.OnTransportDisconnected(info);
            }
        }
    }
}
