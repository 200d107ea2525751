using Darvok.Chat.Protocol;

namespace Darvok.Chat.Server.Core;

/// <summary>A public channel: its subscribers in the order they came, properties and recent history.</summary>
internal sealed class ChatChannelState(string name, bool publishSubscribers)
{
    public string Name { get; } = name;

    /// <summary>Fixed by the subscription that created the channel.</summary>
    public bool PublishSubscribers { get; } = publishSubscribers;

    public List<ChatSession> Subscribers { get; } = [];

    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    public Queue<(string Sender, byte[] Content)> History { get; } = new();

    public string[] SubscriberIds()
    {
        var ids = new string[Subscribers.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = Subscribers[i].UserId;
        }
        return ids;
    }

    public ChannelProperty[] PropertyList() => Properties.Select(p => new ChannelProperty(p.Key, p.Value)).ToArray();
}
