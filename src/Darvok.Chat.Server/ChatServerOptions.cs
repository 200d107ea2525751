using Darvok.Chat.Protocol;

namespace Darvok.Chat.Server;

/// <summary>Limits of one chat server; bound from the "Chat" section of the host's settings.</summary>
public sealed class ChatServerOptions
{
    public const string SECTION = "Chat";

    /// <summary>Size limit of one message's content in bytes.</summary>
    public int MaxContentBytes { get; set; } = ChatProtocol.DEFAULT_MAX_CONTENT_BYTES;

    /// <summary>Sustained messages (private, published and property changes) per second and user.</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>Messages a user may send at once above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 40;

    public int MaxChannelsPerUser { get; set; } = 64;

    public int MaxFriendsPerUser { get; set; } = 512;

    public int MaxPropertiesPerChannel { get; set; } = 64;

    /// <summary>Messages each channel keeps for subscribers that ask for history.</summary>
    public int HistoryCapacity { get; set; } = ChatProtocol.MAX_HISTORY_LENGTH;

    /// <summary>Content bytes each channel keeps for history at the most, so that channels full of large messages stay small.</summary>
    public int MaxHistoryBytesPerChannel { get; set; } = 64 * 1024;

    /// <summary>Application ids accepted in a hello; empty accepts any.</summary>
    public string[] AppIds { get; set; } = [];

    internal void Validate()
    {
        if (MaxContentBytes < 1 || MaxContentBytes > ChatProtocol.MAX_FRAME_BYTES - 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxContentBytes), MaxContentBytes, $"between 1 and {ChatProtocol.MAX_FRAME_BYTES - 1024}");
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
