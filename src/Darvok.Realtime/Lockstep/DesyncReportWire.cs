using System.Buffers.Binary;

namespace Darvok.Realtime.Lockstep;

/// <summary>
/// How a client's desync report travels to the relay after a mismatch notice: each part (the dump of the
/// mismatching tick, gzip-compressed text; the snapshot of the last agreeing tick) in chunks on the reliable
/// channel, each chunk [type][tick int32][part][index uint16][count uint16][bytes]. A part is at most
/// <see cref="MAX_PART_BYTES"/>; a larger one is not sent.
/// </summary>
public static class DesyncReportWire
{
    public const byte PART_DUMP = 1;
    public const byte PART_SNAPSHOT = 2;

    public const int HEADER_SIZE = 1 + 4 + 1 + 2 + 2;

    /// <summary>Bytes of a part in one chunk: well under the protocol's message limit.</summary>
    public const int CHUNK_BYTES = 8 * 1024;

    public const int MAX_PART_BYTES = 1024 * 1024;

    public const int MAX_CHUNKS = MAX_PART_BYTES / CHUNK_BYTES;

    /// <summary>The chunks of one part; none when the part is empty or over the limit.</summary>
    public static IEnumerable<byte[]> Chunks(int tick, byte part, ReadOnlyMemory<byte> bytes)
    {
        if (bytes.IsEmpty || bytes.Length > MAX_PART_BYTES)
        {
            yield break;
        }
        int count = (bytes.Length + CHUNK_BYTES - 1) / CHUNK_BYTES;
        for (int index = 0; index < count; index++)
        {
            var payload = bytes.Span.Slice(index * CHUNK_BYTES, Math.Min(CHUNK_BYTES, bytes.Length - index * CHUNK_BYTES));
            var chunk = new byte[HEADER_SIZE + payload.Length];
            chunk[0] = (byte)LockstepMessageType.DesyncReport;
            LockstepWire.WriteInt(chunk, 1, tick);
            chunk[5] = part;
            BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(6), (ushort)index);
            BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(8), (ushort)count);
            payload.CopyTo(chunk.AsSpan(HEADER_SIZE));
            yield return chunk;
        }
    }

    /// <summary>Reads a chunk's header; false for a message too short, of an unknown part, or with an index out of its count.</summary>
    public static bool TryRead(ReadOnlySpan<byte> message, out int tick, out byte part, out int index, out int count, out ReadOnlySpan<byte> payload)
    {
        tick = 0;
        part = 0;
        index = 0;
        count = 0;
        payload = default;
        if (message.Length <= HEADER_SIZE || message.Length > HEADER_SIZE + CHUNK_BYTES || message[0] != (byte)LockstepMessageType.DesyncReport)
        {
            return false;
        }
        tick = LockstepWire.ReadInt(message, 1);
        part = message[5];
        index = BinaryPrimitives.ReadUInt16LittleEndian(message[6..]);
        count = BinaryPrimitives.ReadUInt16LittleEndian(message[8..]);
        payload = message[HEADER_SIZE..];
        return part is PART_DUMP or PART_SNAPSHOT && count is > 0 and <= MAX_CHUNKS && index < count;
    }
}
