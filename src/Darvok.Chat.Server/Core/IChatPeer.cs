namespace Darvok.Chat.Server.Core;

/// <summary>
/// One client connection as the chat logic sees it, whatever carries it. Frames handed to
/// <see cref="Send"/> must reach the client reliably and in order; <see cref="Close"/> ends the
/// connection and the transport reports the disconnection afterwards as usual.
/// </summary>
public interface IChatPeer
{
    /// <summary>Unique among the open connections of one server.</summary>
    long Id { get; }

    /// <summary>For log lines only.</summary>
    string Address { get; }

    void Send(ReadOnlySpan<byte> frame);

    /// <summary>Ends the connection; <paramref name="farewell"/> (a refused frame) travels with the disconnection.</summary>
    void Close(ReadOnlySpan<byte> farewell);
}
