using System.Diagnostics;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;

namespace Darvok.Chat.Server;

public sealed partial class ChatServer
{
    /// <summary>
    /// Delivers on "{sender}:{receiver}" to the receiver when online and always to the sender (its own
    /// copy, with itself as sender); an offline receiver gets nothing and the sender is not told.
    /// </summary>
    private void HandleSendPrivate(ChatSession session, SendPrivateRequest request)
    {
        if (!ChatNames.IsValidUserId(request.Target))
        {
            SendError(session, ChatErrorCode.InvalidUserId, ChatOperation.SendPrivate, $"receiver id of {request.Target.Length} characters is empty, too long or has control characters");
            return;
        }
        if (!CheckContent(session, ChatOperation.SendPrivate, request.Content.Length))
        {
            return;
        }
        string channel = ChatProtocol.PrivateChannelName(session.UserId, request.Target);
        ReadOnlySpan<byte> frame = ServerFrames.PrivateMessage(_writer, channel, session.UserId, request.Content);
        if (_users.TryGetValue(request.Target, out ChatSession? receiver) && receiver != session)
        {
            receiver.Peer.Send(frame);
        }
        session.Peer.Send(frame);
    }

    /// <summary>Sends to every subscriber, the publisher included, and keeps the message for late subscribers.</summary>
    private void HandlePublish(ChatSession session, PublishRequest request)
    {
        ChatChannelState? channel = SubscribedChannel(session, request.Channel);
        if (channel == null)
        {
            SendError(session, ChatErrorCode.NotSubscribed, ChatOperation.Publish, $"not subscribed to channel '{Shorten(request.Channel)}'");
            return;
        }
        if (!CheckContent(session, ChatOperation.Publish, request.Content.Length))
        {
            return;
        }
        SendToAll(channel.Subscribers, ServerFrames.ChannelMessage(_writer, channel.Name, session.UserId, request.Content));
        if (_options.HistoryCapacity > 0)
        {
            channel.Remember(session.UserId, request.Content, _options.HistoryCapacity, _options.MaxHistoryBytesPerChannel);
        }
    }

    private bool CheckContent(ChatSession session, ChatOperation operation, int length)
    {
        if (length > _options.MaxContentBytes)
        {
            SendError(session, ChatErrorCode.ContentTooLarge, operation, $"content of {length} bytes exceeds {_options.MaxContentBytes}");
            return false;
        }
        return CheckRate(session, operation);
    }

    private bool CheckRate(ChatSession session, ChatOperation operation)
    {
        if (!session.RateLimiter.TryTake(Stopwatch.GetTimestamp()))
        {
            SendError(session, ChatErrorCode.RateLimited, operation, $"more than {_options.MessagesPerSecond} messages per second");
            return false;
        }
        return true;
    }

    /// <summary>A name cut for a reply or a log line, so a huge name does not come back whole.</summary>
    private static string Shorten(string name) => name.Length <= ChatProtocol.MAX_CHANNEL_NAME_LENGTH ? name : name[..ChatProtocol.MAX_CHANNEL_NAME_LENGTH] + "...";
}
