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

    /// <summary>Keys (as UTF-8) and values of <see cref="Properties"/>, as they travel in a subscribed frame.</summary>
    public int PropertyBytes { get; private set; }

    public static int PropertySize(string key, byte[]? value) => value == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(key) + value.Length;

    /// <summary>Sets or, for a null value, removes one property.</summary>
    public void SetProperty(string key, byte[]? value)
    {
        if (Properties.Remove(key, out byte[]? old))
        {
            PropertyBytes -= PropertySize(key, old);
        }
        if (value != null)
        {
            Properties[key] = value;
            PropertyBytes += PropertySize(key, value);
        }
    }

    public Queue<(string Sender, byte[] Content)> History { get; } = new();

    /// <summary>Content bytes held in <see cref="History"/>.</summary>
    public int HistoryBytes { get; private set; }

    /// <summary>Keeps the message, dropping the oldest ones past either limit.</summary>
    public void Remember(string sender, byte[] content, int maxCount, int maxBytes)
    {
        History.Enqueue((sender, content));
        HistoryBytes += content.Length;
        while (History.Count > maxCount || (HistoryBytes > maxBytes && History.Count > 0))
        {
            HistoryBytes -= History.Dequeue().Content.Length;
        }
    }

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
