namespace Darvok.Chat.Client;

/// <summary>Where a chat client is in its life; a client is used for one connection.</summary>
public enum ChatState : byte
{
    /// <summary>Created, never asked to connect.</summary>
    Uninitialized = 0,

    /// <summary>The transport is connecting.</summary>
    Connecting = 1,

    /// <summary>The transport is up and the hello is sent; the server has not welcomed the user yet.</summary>
    Connected = 2,

    /// <summary>Welcomed: messages, channels and friends work.</summary>
    CanChat = 3,

    Disconnecting = 4,

    Disconnected = 5,
}
