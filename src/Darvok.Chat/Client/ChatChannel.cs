namespace Darvok.Chat.Client;

/// <summary>A channel as this client knows it: a subscribed public channel, or a private one that carried a message.</summary>
public sealed class ChatChannel
{
    private readonly List<string> _senders = [];
    private readonly List<byte[]> _messages = [];

    internal ChatChannel(string name, bool isPrivate, int messageLimit)
    {
        Name = name;
        IsPrivate = isPrivate;
        MessageLimit = messageLimit;
    }

    public string Name { get; }

    public bool IsPrivate { get; }

    /// <summary>Messages kept here, newest last; older ones are dropped beyond it (0 keeps none).</summary>
    public int MessageLimit { get; set; }

    public IReadOnlyList<string> Senders => _senders;

    public IReadOnlyList<byte[]> Messages => _messages;

    /// <summary>True when the server tells this channel's joins and leaves.</summary>
    public bool PublishSubscribers { get; internal set; }

    /// <summary>Known only for channels that publish their subscribers.</summary>
    public HashSet<string> Subscribers { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    public void ClearMessages()
    {
        _senders.Clear();
        _messages.Clear();
    }

    internal void Add(string sender, byte[] message)
    {
        if (MessageLimit <= 0)
        {
            return;
        }
        if (_messages.Count >= MessageLimit)
        {
            int drop = _messages.Count - MessageLimit + 1;
            _senders.RemoveRange(0, drop);
            _messages.RemoveRange(0, drop);
        }
        _senders.Add(sender);
        _messages.Add(message);
    }
}
