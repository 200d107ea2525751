/*
 * Writes and reads length-prefixed blocks at a position the caller carries along. WriteInt and
 * WriteULong return the position after their block, while WriteHeader writes only the count and
 * leaves contents and position to the caller. ReadInt and ReadULong go through Next, which checks
 * the bounds and moves the position past the block.
 */
using System.Buffers.Binary;

namespace Darvok.Simulation.Checksum;

/// <summary>The block sequence of a snapshot: an int32 little-endian byte count, then that many bytes.</summary>
internal static class SnapshotBlocks
{
    public const int HEADER_BYTES = 4;

    /// <summary>
    /// At position 0 the count 4 fills bytes 0 to 3, the value bytes 4 to 7, and 8 is returned.
    /// </summary>
    public static int WriteInt(byte[] buffer, int position, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position), 4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position + HEADER_BYTES), value);
        return position + HEADER_BYTES + 4;
    }

    public static int WriteULong(byte[] buffer, int position, ulong value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position), 8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(position + HEADER_BYTES), value);
        return position + HEADER_BYTES + 8;
    }

    public static void WriteHeader(byte[] buffer, int position, int count) =>
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position), count);

    /// <summary>The next block's start and length; a count that runs past the data is malformed.</summary>
    public static (int Start, int Length) Next(ReadOnlySpan<byte> data, ref int position, string name)
    {
        if (data.Length - position < HEADER_BYTES)
        {
            throw new InvalidDataException($"The snapshot ends before its {name} block.");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        int start = position + HEADER_BYTES;
        // Comparing with the bytes that remain avoids start + length, which would overflow for a
        // count near 2147483647. A length of zero is accepted.
        if (length < 0 || length > data.Length - start)
        {
            throw new InvalidDataException($"The snapshot's {name} block claims {length} bytes; {data.Length - start} remain.");
        }
        position = start + length;
        return (start, length);
    }

    /// <summary>
    /// The length must be exactly 4, so a block of another kind in this place is reported instead
    /// of being partly read.
    /// </summary>
    public static int ReadInt(ReadOnlySpan<byte> data, ref int position, string name)
    {
        var (start, length) = Next(data, ref position, name);
        return length == 4
            ? BinaryPrimitives.ReadInt32LittleEndian(data[start..])
            : throw new InvalidDataException($"The snapshot's {name} block has {length} bytes instead of 4.");
    }

    public static ulong ReadULong(ReadOnlySpan<byte> data, ref int position, string name)
    {
        var (start, length) = Next(data, ref position, name);
        return length == 8
            ? BinaryPrimitives.ReadUInt64LittleEndian(data[start..])
            : throw new InvalidDataException($"The snapshot's {name} block has {length} bytes instead of 8.");
    }
}
