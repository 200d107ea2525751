namespace Darvok.Networking;

/// <summary>What became of a send. Sending never blocks: a queued message is on its way.</summary>
public enum SendResult : byte
{
    Queued = 0,

    /// <summary>The connection is not (or no longer) connected; nothing was sent.</summary>
    NotConnected = 1,

    /// <summary>The message exceeds the maximum message size (or, unreliable, one datagram); nothing was sent.</summary>
    TooLarge = 2,
}
