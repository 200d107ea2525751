/*
 * Applies decoded server events to the channels this client holds, then calls the listener, so a
 * callback already sees the new state. Channel messages take a longer way: AddToBatch gathers
 * them, and FlushBatch stores and delivers them when another channel's messages, a different kind
 * of frame, the end of the service call or a disconnect comes. Nothing here takes a lock, so the
 * dictionaries and the batch belong to the thread that calls Service.
 */
using Darvok.Chat.Protocol;

namespace Darvok.Chat.Client;

/// <summary>What the server's answers and notices change in the channels this client knows.</summary>
public sealed partial class ChatClient
{
    // Channel messages that arrive back to back for one channel within a service call reach the
    // listener as one batch; any other frame first delivers the batch so the order stays as sent.
    private string? _batchChannel;
    /// <summary>
    /// Runs parallel to _batchMessages: entry i of one belongs to entry i of the other, so both are
    /// filled and cleared together.
    /// </summary>
    private readonly List<string> _batchSenders = [];
    private readonly List<byte[]> _batchMessages = [];

    private void OnSubscribed(SubscribedEvent subscribed)
    {
        var names = new string[subscribed.Channels.Length];
        var results = new bool[subscribed.Channels.Length];
        for (int i = 0; i < names.Length; i++)
        {
            SubscribedChannel entry = subscribed.Channels[i];
            names[i] = entry.Channel;
            results[i] = entry.Ok;
            if (!entry.Ok)
            {
                // A refused channel is still reported, with false at its index, but creates no
                // entry and leaves an existing one as it was.
                continue;
            }
            ChatChannel channel = Channel(_publicChannels, entry.Channel, isPrivate: false);
            channel.PublishSubscribers = entry.PublishSubscribers;
            // The answer replaces the subscribers and properties instead of merging, so a repeated
            // subscription drops stale ones while the channel object keeps its messages.
            channel.Subscribers.Clear();
            channel.Subscribers.UnionWith(entry.Subscribers);
            channel.Properties.Clear();
            foreach (ChannelProperty property in entry.Properties)
            {
                if (property.Value != null)
                {
                    channel.Properties[property.Key] = property.Value;
                }
            }
        }
        _listener.OnSubscribed(names, results);
    }

    private void OnChannelUser(bool subscribed, ChannelUserEvent notice)
    {
        // A notice for a channel not held here changes nothing locally, yet the listener still
        // hears it.
        if (_publicChannels.TryGetValue(notice.Channel, out ChatChannel? channel))
        {
            if (subscribed)
            {
                channel.Subscribers.Add(notice.User);
            }
            else
            {
                channel.Subscribers.Remove(notice.User);
            }
        }
        if (subscribed)
        {
            _listener.OnUserSubscribed(notice.Channel, notice.User);
        }
        else
        {
            _listener.OnUserUnsubscribed(notice.Channel, notice.User);
        }
    }

    private void OnPropertiesChanged(PropertiesChangedEvent changed)
    {
        // Keeps null values, unlike the channel's own dictionary, so the listener can tell a
        // removed key from a changed one.
        var properties = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        _publicChannels.TryGetValue(changed.Channel, out ChatChannel? channel);
        foreach (ChannelProperty property in changed.Properties)
        {
            properties[property.Key] = property.Value;
            if (channel == null)
            {
                continue;
            }
            if (property.Value == null)
            {
                channel.Properties.Remove(property.Key);
            }
            else
            {
                channel.Properties[property.Key] = property.Value;
            }
        }
        _listener.OnChannelPropertiesChanged(changed.Channel, changed.User, properties);
    }

    private void AddToBatch(ChannelMessagesEvent messages)
    {
        // Messages for A, A, then B deliver both A frames as one batch here and start a new one
        // for B.
        if (_batchChannel != null && !string.Equals(_batchChannel, messages.Channel, StringComparison.Ordinal))
        {
            FlushBatch();
        }
        _batchChannel = messages.Channel;
        _batchSenders.AddRange(messages.Senders);
        _batchMessages.AddRange(messages.Contents);
    }

    private void FlushBatch()
    {
        if (_batchChannel == null)
        {
            return;
        }
        // The batch is copied and emptied before the callback, so a listener that throws or
        // services the client again cannot have it delivered twice.
        string name = _batchChannel;
        string[] senders = _batchSenders.ToArray();
        byte[][] messages = _batchMessages.ToArray();
        _batchChannel = null;
        _batchSenders.Clear();
        _batchMessages.Clear();
        if (_publicChannels.TryGetValue(name, out ChatChannel? channel))
        {
            for (int i = 0; i < senders.Length; i++)
            {
                // Add trims to the channel's limit while the listener gets the whole batch: with a
                // limit of 100, a batch of 120 leaves the newest 100 in the channel.
                channel.Add(senders[i], messages[i]);
            }
        }
        _listener.OnGetMessages(name, senders, messages);
    }

    private ChatChannel Channel(Dictionary<string, ChatChannel> channels, string name, bool isPrivate)
    {
        if (!channels.TryGetValue(name, out ChatChannel? channel))
        {
            // The limit is read once, at creation; changing the client's MessageLimit later leaves
            // this channel's limit alone.
            channel = new ChatChannel(name, isPrivate, MessageLimit);
            channels.Add(name, channel);
        }
        return channel;
    }
}
