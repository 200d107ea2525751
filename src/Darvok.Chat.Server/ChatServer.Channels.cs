/*
 * Handles what a chat session does with channels: subscribing with optional history,
 * unsubscribing, and changing shared properties. Membership is held on both sides, in the
 * channel's Subscribers and the session's Channels, so the two have to change together. A channel
 * enters _channels with its first subscriber and leaves with its last. SubscribedChannel decides
 * from the session's own list whether a request may touch a channel, and replies and notices are
 * built through ServerFrames with the shared _writer.
 */
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;

namespace Darvok.Chat.Server;

public sealed partial class ChatServer
{
    /// <summary>
    /// Answers with one subscribed frame per channel asked for (its outcome, subscribers and
    /// properties), each followed by the asked-for history of that channel. A frame per channel keeps
    /// every frame within the transport's size limit, which the per-channel limits are chosen for.
    /// </summary>
    private void HandleSubscribe(ChatSession session, SubscribeRequest request)
    {
        // An oversized request is refused whole, before the first channel is joined; past this
        // point each channel succeeds or fails on its own.
        if (request.Channels.Length > ChatProtocol.MAX_LIST_COUNT)
        {
            SendError(session, ChatErrorCode.TooManyItems, ChatOperation.Subscribe, $"{request.Channels.Length} channels in one request exceed {ChatProtocol.MAX_LIST_COUNT}");
            return;
        }
        // Capped at what the server is set to keep: asking for 500 with a capacity of 100 gives
        // 100. Zero or a negative number stays as it is and sends no history.
        int historyLength = Math.Min(request.HistoryLength, _options.HistoryCapacity);
        foreach (string name in request.Channels)
        {
            ChatChannelState? channel = Subscribe(session, name, request.PublishSubscribers);
            if (channel == null)
            {
                // A refused name may be one that failed validation, so it is shortened before it
                // is echoed. The loop goes on with the remaining channels.
                session.Peer.Send(ServerFrames.Subscribed(_writer, [new SubscribedChannel(Shorten(name), false, false, [], [])]));
                continue;
            }
            // The flag comes from the channel, not the request, because a channel that already
            // exists keeps its own setting.
            session.Peer.Send(ServerFrames.Subscribed(_writer, [new SubscribedChannel(name, true, channel.PublishSubscribers,
                channel.PublishSubscribers ? channel.SubscriberIds() : [], channel.PropertyList())]));
            if (historyLength > 0)
            {
                SendHistory(session, channel, historyLength);
            }
        }
    }

    /// <summary>The last messages of the channel, in as few frames as fit the frame size.</summary>
    private void SendHistory(ChatSession session, ChatChannelState channel, int length)
    {
        var senders = new List<string>();
        var contents = new List<byte[]>();
        int bytes = 0;
        // Skips all but the tail: with 50 messages and a length of 20 it skips 30; with only 5
        // messages the difference is negative and Max makes it 0.
        foreach ((string sender, byte[] content) in channel.History.Skip(Math.Max(0, channel.History.Count - length)))
        {
            // An upper estimate that avoids encoding the name: a UTF-16 char takes at most 3 bytes
            // in UTF-8. A 5-char sender with 100 bytes of content counts as 100 + 15 + 10 = 125.
            int entry = content.Length + sender.Length * 3 + 10;
            // The count check keeps an entry that alone exceeds the budget from sending an empty
            // frame first; it goes out in a frame of its own.
            if (senders.Count > 0 && bytes + entry > HISTORY_FRAME_BUDGET)
            {
                session.Peer.Send(ServerFrames.ChannelMessages(_writer, channel.Name, senders, contents));
                senders.Clear();
                contents.Clear();
                bytes = 0;
            }
            senders.Add(sender);
            contents.Add(content);
            bytes += entry;
        }
        // Sends the remainder that never reached the budget; an empty history sends nothing.
        if (senders.Count > 0)
        {
            session.Peer.Send(ServerFrames.ChannelMessages(_writer, channel.Name, senders, contents));
        }
    }

    /// <summary>Adds the session to the channel, creating it; null when the name or the user's channel count refuses it.</summary>
    private ChatChannelState? Subscribe(ChatSession session, string name, bool publishSubscribers)
    {
        if (!ChatNames.IsValidChannel(name))
        {
            return null;
        }
        // Looked up before the limits, so subscribing again works even at the user's maximum and
        // neither adds the session twice nor announces it again.
        ChatChannelState? existing = SubscribedChannel(session, name);
        if (existing != null)
        {
            return existing;
        }
        if (session.Channels.Count >= _options.MaxChannelsPerUser)
        {
            return null;
        }
        // The first subscriber's choice fixes whether the channel publishes its subscribers.
        // Creation follows the name and user checks, so a refusal leaves no empty channel behind.
        if (!_channels.TryGetValue(name, out ChatChannelState? channel))
        {
            channel = new ChatChannelState(name, publishSubscribers);
            _channels.Add(name, channel);
        }
        else if (channel.PublishSubscribers && channel.Subscribers.Count >= _options.MaxSubscribersPerPublishingChannel)
        {
            return null;
        }
        // Announced before the session is added, so the newcomer gets no notice about itself.
        NotifyMembership(channel, subscribed: true, session.UserId);
        channel.Subscribers.Add(session);
        session.Channels.Add(channel);
        return channel;
    }

    private void HandleUnsubscribe(ChatSession session, string[] names)
    {
        // Collects only channels really left: unknown names and the second of two equal names are
        // skipped, and the reply is sent even if the list is empty.
        var left = new List<string>();
        foreach (string name in names)
        {
            ChatChannelState? channel = SubscribedChannel(session, name);
            if (channel != null)
            {
                session.Channels.Remove(channel);
                RemoveSubscriber(channel, session);
                left.Add(name);
            }
        }
        session.Peer.Send(ServerFrames.Unsubscribed(_writer, left));
    }

    /// <summary>
    /// Changes the channel's side only; the caller takes the channel out of session.Channels. Once
    /// the last subscriber is gone the state is dropped, so a later subscriber starts with a new
    /// channel. Otherwise the rest are told after the removal, which leaves out the one who left.
    /// </summary>
    private void RemoveSubscriber(ChatChannelState channel, ChatSession session)
    {
        channel.Subscribers.Remove(session);
        if (channel.Subscribers.Count == 0)
        {
            _channels.Remove(channel.Name);
            return;
        }
        NotifyMembership(channel, subscribed: false, session.UserId);
    }

    /// <summary>Tells the channel's current subscribers that a user came or went, when the channel publishes its subscribers.</summary>
    private void NotifyMembership(ChatChannelState channel, bool subscribed, string user)
    {
        if (channel.PublishSubscribers)
        {
            SendToAll(channel.Subscribers, ServerFrames.ChannelUser(_writer, subscribed, channel.Name, user));
        }
    }

    /// <summary>Applies the changes and shows them, with who made them, to every subscriber.</summary>
    private void HandleSetProperties(ChatSession session, SetPropertiesRequest request)
    {
        ChatChannelState? channel = SubscribedChannel(session, request.Channel);
        if (channel == null)
        {
            SendError(session, ChatErrorCode.NotSubscribed, ChatOperation.SetProperties, $"not subscribed to channel '{Shorten(request.Channel)}'");
            return;
        }
        if (request.Properties.Length > _options.MaxPropertiesPerChannel)
        {
            SendError(session, ChatErrorCode.TooManyItems, ChatOperation.SetProperties, $"a channel keeps at most {_options.MaxPropertiesPerChannel} properties");
            return;
        }
        // Totals are worked out ahead of any change, so a request refused at any check leaves the
        // channel untouched.
        int added = 0;
        int bytes = channel.PropertyBytes;
        foreach (ChannelProperty property in request.Properties)
        {
            if (!ChatNames.IsValidKey(property.Key))
            {
                SendError(session, ChatErrorCode.InvalidChannel, ChatOperation.SetProperties, "a property key is empty, too long or has control characters");
                return;
            }
            // A null value does not match this pattern and so skips the size check.
            if (property.Value is { Length: var length } && length > _options.MaxContentBytes)
            {
                SendError(session, ChatErrorCode.ContentTooLarge, ChatOperation.SetProperties, $"property value of {length} bytes exceeds {_options.MaxContentBytes}");
                return;
            }
            bool known = channel.Properties.TryGetValue(property.Key, out byte[]? old);
            // Counts keys the channel lacks that come with a value; a null value neither raises
            // nor lowers the count.
            if (property.Value != null && !known)
            {
                added++;
            }
            // Adds only the difference: replacing a property of size 40 with one of size 60 adds
            // 20, while a new key adds its full size.
            bytes += ChatChannelState.PropertySize(property.Key, property.Value) - (known ? ChatChannelState.PropertySize(property.Key, old) : 0);
        }
        if (bytes > _options.MaxPropertyBytesPerChannel)
        {
            SendError(session, ChatErrorCode.ContentTooLarge, ChatOperation.SetProperties, $"a channel's properties take at most {_options.MaxPropertyBytesPerChannel} bytes");
            return;
        }
        if (channel.Properties.Count + added > _options.MaxPropertiesPerChannel)
        {
            SendError(session, ChatErrorCode.TooManyItems, ChatOperation.SetProperties, $"a channel keeps at most {_options.MaxPropertiesPerChannel} properties");
            return;
        }
        // Comes after validation, so a malformed or oversized request never reaches the rate
        // check, and before the first change.
        if (!CheckRate(session, ChatOperation.SetProperties))
        {
            return;
        }
        foreach (ChannelProperty property in request.Properties)
        {
            channel.SetProperty(property.Key, property.Value);
        }
        // The sender is a subscriber too, so this broadcast is also its confirmation.
        SendToAll(channel.Subscribers, ServerFrames.PropertiesChanged(_writer, channel.Name, session.UserId, request.Properties));
    }

    /// <summary>
    /// Scans the session's own channels, a list Subscribe keeps within MaxChannelsPerUser. Names
    /// match ordinally, so case matters; null means not subscribed, even if the channel exists.
    /// </summary>
    private static ChatChannelState? SubscribedChannel(ChatSession session, string name)
    {
        foreach (ChatChannelState channel in session.Channels)
        {
            if (string.Equals(channel.Name, name, StringComparison.Ordinal))
            {
                return channel;
            }
        }
        return null;
    }
}
