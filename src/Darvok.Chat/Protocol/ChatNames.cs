namespace Darvok.Chat.Protocol;

/// <summary>Which user ids, channel names and keys the server accepts.</summary>
public static class ChatNames
{
    public static bool IsValidUserId(string? userId) => IsValid(userId, ChatProtocol.MAX_USER_ID_LENGTH);

    public static bool IsValidChannel(string? channel) => IsValid(channel, ChatProtocol.MAX_CHANNEL_NAME_LENGTH);

    public static bool IsValidKey(string? key) => IsValid(key, ChatProtocol.MAX_NAME_LENGTH);

    /// <summary>Not empty, not too long, no control characters (they would garble every log line that names it).</summary>
    private static bool IsValid(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }
}
