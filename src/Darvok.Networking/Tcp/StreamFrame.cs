using System.Buffers;
using System.Buffers.Binary;

namespace Darvok.Networking.Tcp;

/// <summary>
/// The stream transport's framing: a 4-byte little-endian length, then a kind byte and the payload
/// (the length counts both). The length is checked against the maximum before anything is read.
/// </summary>
internal static class StreamFrame
{
    public const int HEADER_SIZE = 4;

    public enum Kind : byte
    {
        /// <summary>Client's first frame: the connection key.</summary>
        Hello = 1,

        /// <summary>Server's answer to an accepted hello.</summary>
        Welcome = 2,

        /// <summary>Server's answer to a refused hello: the reason bytes; the socket closes after it.</summary>
        Refuse = 3,

        Reliable = 4,
        Sequenced = 5,

        /// <summary>Keep-alive with the sender's timestamp, echoed back by <see cref="Pong"/>.</summary>
        Ping = 6,
        Pong = 7,

        /// <summary>An orderly close with the reason bytes.</summary>
        Close = 8,
    }

    /// <summary>Largest length field accepted for a given message limit.</summary>
    public static int MaxFrameLength(int maxMessageSize) => maxMessageSize + 1;

    /// <summary>A pooled buffer holding the whole frame; the writer returns it to the pool.</summary>
    public static byte[] Encode(Kind kind, ReadOnlySpan<byte> payload, out int length)
    {
        length = HEADER_SIZE + 1 + payload.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, 1 + payload.Length);
        buffer[HEADER_SIZE] = (byte)kind;
        payload.CopyTo(buffer.AsSpan(HEADER_SIZE + 1));
        return buffer;
    }

    public static byte[] EncodeTimestamp(Kind kind, long timestamp, out int length)
    {
        Span<byte> payload = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(payload, timestamp);
        return Encode(kind, payload, out length);
    }
}
