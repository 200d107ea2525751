using Darvok.Chat.Protocol;

namespace Darvok.Chat.Client;

public sealed partial class ChatClient
{
    /// <summary>Sends <paramref name="message"/> to one user on "{UserId}:{target}"; the server delivers it only while the user is online.</summary>
    public bool SendPrivateMessage(string target, byte[] message)
    {
        ArgumentNullException.ThrowIfNull(target);
        return FitsContent(message) && Send(ClientFrames.SendPrivate(_writer, target, message));
    }

    /// <summary>Publishes to a subscribed channel; every subscriber, this one too, receives it.</summary>
    public bool PublishMessage(string channelName, byte[] message)
    {
        ArgumentNullException.ThrowIfNull(channelName);
        return FitsContent(message) && Send(ClientFrames.Publish(_writer, channelName, message));
    }

    /// <summary>
    /// Subscribes to channels; up to <paramref name="messagesFromHistory"/> earlier messages of each
    /// arrive after the subscription. <paramref name="publishSubscribers"/> counts for channels this
    /// request creates.
    /// </summary>
    public bool Subscribe(string[] channels, int messagesFromHistory = 0, bool publishSubscribers = false)
    {
        ArgumentNullException.ThrowIfNull(channels);
        return CanChat && channels.Length > 0 && messagesFromHistory >= 0
            && Send(ClientFrames.Subscribe(_writer, new SubscribeRequest(channels, messagesFromHistory, publishSubscribers)));
    }

    public bool Unsubscribe(string[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        return CanChat && channels.Length > 0 && Send(ClientFrames.Unsubscribe(_writer, channels));
    }

    /// <summary>Sets properties of a subscribed channel for everyone in it; a null value removes the key.</summary>
    public bool SetChannelProperties(string channelName, IReadOnlyDictionary<string, byte[]?> properties)
    {
        ArgumentNullException.ThrowIfNull(channelName);
        ArgumentNullException.ThrowIfNull(properties);
        if (!CanChat || properties.Count == 0)
        {
            return false;
        }
        var list = properties.Select(p => new ChannelProperty(p.Key, p.Value)).ToArray();
        return Send(ClientFrames.SetProperties(_writer, channelName, list));
    }

    /// <summary>Watches the users' presence; each one's status arrives at once, then on every change.</summary>
    public bool AddFriends(string[] friends)
    {
        ArgumentNullException.ThrowIfNull(friends);
        return CanChat && friends.Length > 0 && Send(ClientFrames.Friends(_writer, add: true, friends));
    }

    public bool RemoveFriends(string[] friends)
    {
        ArgumentNullException.ThrowIfNull(friends);
        return CanChat && friends.Length > 0 && Send(ClientFrames.Friends(_writer, add: false, friends));
    }

    private bool FitsContent(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return CanChat && message.Length <= _maxContentBytes;
    }
}
