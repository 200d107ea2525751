using Darvok.Chat.Protocol;

namespace Darvok.Chat.Server;

/// <summary>Limits of one chat server; bound from the "Chat" section of the host's settings.</summary>
public sealed class ChatServerOptions
{
    public const string SECTION = "Chat";

    /// <summary>The largest content a frame carries beside two user ids and a private channel name.</summary>
    public const int MAX_CONTENT_LIMIT = ChatProtocol.MAX_FRAME_BYTES - 2048;

    /// <summary>Size limit of one message's content in bytes.</summary>
    public int MaxContentBytes { get; set; } = ChatProtocol.DEFAULT_MAX_CONTENT_BYTES;

    /// <summary>Sustained messages (private, published and property changes) per second and user.</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>Messages a user may send at once above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 40;

    public int MaxChannelsPerUser { get; set; } = 64;

    public int MaxFriendsPerUser { get; set; } = 512;

    public int MaxPropertiesPerChannel { get; set; } = 64;

    /// <summary>Bytes of keys and values a channel's properties take at the most.</summary>
    public int MaxPropertyBytesPerChannel { get; set; } = 16 * 1024;

    /// <summary>
    /// Subscribers of a channel that publishes them: every subscribed frame lists them all, so this
    /// and the property bytes keep that frame within the transport's limit. Channels that do not
    /// publish their subscribers have no limit of their own.
    /// </summary>
    public int MaxSubscribersPerPublishingChannel { get; set; } = 100;

    /// <summary>Messages each channel keeps for subscribers that ask for history.</summary>
    public int HistoryCapacity { get; set; } = ChatProtocol.MAX_HISTORY_LENGTH;

    /// <summary>Content bytes each channel keeps for history at the most, so that channels full of large messages stay small.</summary>
    public int MaxHistoryBytesPerChannel { get; set; } = 64 * 1024;

    /// <summary>Application ids accepted in a hello; empty accepts any.</summary>
    public string[] AppIds { get; set; } = [];

    internal void Validate()
    {
        if (MaxContentBytes < 1 || MaxContentBytes > MAX_CONTENT_LIMIT)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxContentBytes), MaxContentBytes, $"between 1 and {MAX_CONTENT_LIMIT}");
        }
        // A user id takes up to 384 bytes as UTF-8; the channel name and headers fit in the rest.
        if (MaxPropertyBytesPerChannel < 0 || MaxSubscribersPerPublishingChannel < 1
            || MaxPropertyBytesPerChannel + MaxSubscribersPerPublishingChannel * 390 > ChatProtocol.MAX_FRAME_BYTES - 2048)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxSubscribersPerPublishingChannel), "the property bytes and the published subscribers must fit one frame");
        }
        if (MessagesPerSecond <= 0 || MessageBurst < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(MessagesPerSecond), "the rate and the burst must be positive");
        }
        if (HistoryCapacity < 0 || HistoryCapacity > ChatProtocol.MAX_HISTORY_LENGTH)
        {
            throw new ArgumentOutOfRangeException(nameof(HistoryCapacity), HistoryCapacity, $"between 0 and {ChatProtocol.MAX_HISTORY_LENGTH}");
        }
    }
}
