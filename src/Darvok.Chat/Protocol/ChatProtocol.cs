namespace Darvok.Chat.Protocol;

/// <summary>Limits and constants both ends of a chat connection agree on.</summary>
public static class ChatProtocol
{
    /// <summary>Sent in the hello and the welcome; a server refuses a client that speaks another version.</summary>
    public const ushort VERSION = 1;

    /// <summary>No frame in either direction is larger; a bigger one is a broken peer and closes the connection.</summary>
    public const int MAX_FRAME_BYTES = 64 * 1024;

    /// <summary>User ids longer than this are refused; they also bound the private channel names.</summary>
    public const int MAX_USER_ID_LENGTH = 128;

    public const int MAX_CHANNEL_NAME_LENGTH = 128;

    /// <summary>Application ids, versions, regions and property keys.</summary>
    public const int MAX_NAME_LENGTH = 128;

    /// <summary>A session token from the back end.</summary>
    public const int MAX_TOKEN_LENGTH = 4096;

    /// <summary>Channels, friends or properties named in one request.</summary>
    public const int MAX_LIST_COUNT = 256;

    /// <summary>The default size limit of one message's content; a server may set a smaller or larger one.</summary>
    public const int DEFAULT_MAX_CONTENT_BYTES = 8 * 1024;

    /// <summary>Messages a channel keeps for late subscribers who ask for history.</summary>
    public const int MAX_HISTORY_LENGTH = 100;

    /// <summary>A refusal's reason is cut to this length: it travels with the disconnection, which must stay small.</summary>
    public const int MAX_REASON_LENGTH = 200;

    /// <summary>Joins two user ids into the private channel name, sender first, the way both ends see it.</summary>
    public static string PrivateChannelName(string sender, string receiver) => $"{sender}:{receiver}";
}
