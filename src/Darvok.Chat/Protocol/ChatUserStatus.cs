namespace Darvok.Chat.Protocol;

/// <summary>A friend's presence as the server reports it.</summary>
public enum ChatUserStatus : byte
{
    Offline = 0,
    Online = 1,
}
