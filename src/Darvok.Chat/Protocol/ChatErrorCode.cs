namespace Darvok.Chat.Protocol;

/// <summary>Why the server refused a connection or an operation.</summary>
public enum ChatErrorCode : byte
{
    None = 0,
    UnsupportedVersion = 1,
    InvalidHello = 2,
    AuthenticationFailed = 3,
    /// <summary>The same user id connected again; the newer connection wins.</summary>
    ReplacedByNewerConnection = 4,
    UnknownOperation = 5,
    InvalidUserId = 6,
    InvalidChannel = 7,
    ContentTooLarge = 8,
    RateLimited = 9,
    NotSubscribed = 10,
    TooManyItems = 11,
    ServerStopping = 12,
    NotReady = 13,
    /// <summary>A frame could not be read or came out of turn.</summary>
    MalformedFrame = 14,
}
