namespace Darvok.Realtime.Protocol;

/// <summary>Result of an operation; every failure has its own code so the game can react to each.</summary>
public enum ErrorCode : short
{
    Ok = 0,

    /// <summary>The operation is not allowed in the client's current state (not in a room, already in one).</summary>
    InvalidState = 1,
    InvalidArguments = 2,
    UnknownOperation = 3,

    /// <summary>A random join found no room that passes every condition.</summary>
    NoMatchFound = 10,
    RoomNotFound = 11,
    RoomFull = 12,
    RoomClosed = 13,
    RoomAlreadyExists = 14,

    /// <summary>A conditional update found a value other than the expected one; nothing changed.</summary>
    PropertiesConflict = 20,

    /// <summary>The client tried to change what is not its own (another player's properties).</summary>
    NotAllowed = 21,

    /// <summary>Only the room's master client may do this.</summary>
    NotMasterClient = 22,
    InvalidFilter = 23,
    PluginNotFound = 24,
    RateLimited = 30,
    LimitExceeded = 31,
    InternalError = 40,
}
