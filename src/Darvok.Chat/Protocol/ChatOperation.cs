namespace Darvok.Chat.Protocol;

/// <summary>The first byte of every frame: what the rest of the frame is.</summary>
public enum ChatOperation : byte
{
    // Client to server.
    Hello = 1,
    SendPrivate = 2,
    Publish = 3,
    Subscribe = 4,
    Unsubscribe = 5,
    SetProperties = 6,
    AddFriends = 7,
    RemoveFriends = 8,

    // Server to client.
    Welcome = 64,
    /// <summary>Sent as the data of the disconnection, never as a message: why the server closed the connection.</summary>
    Refused = 65,
    PrivateMessage = 66,
    ChannelMessages = 67,
    Subscribed = 68,
    Unsubscribed = 69,
    UserSubscribed = 70,
    UserUnsubscribed = 71,
    PropertiesChanged = 72,
    StatusUpdate = 73,
    Error = 74,
}
