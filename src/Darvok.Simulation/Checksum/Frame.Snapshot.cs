/*
 * Turns the frame into one gzip stream and back. Serialize lays the blocks one after another in a
 * plain byte buffer, each step returning where the next begins, while the run-time assets stay in
 * their own arrays and join only at compression. Deserialize unpacks the stream, finds the bounds
 * of all six blocks before it changes the frame, then overwrites number, player data, assets and
 * state. Both directions call CalculateChecksum, so the restored frame is measured the same way as
 * the written one. Block order and field order must match on both sides.
 */
using System.Buffers;
using System.Collections.Immutable;
using System.IO.Compression;
using Darvok.Deterministic.Players;
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Checksum;

namespace Darvok.Simulation.Model;

// Snapshots: the blocks mode, tick, checksum, player data, tick state (entities then globals)
// and run-time assets, gzip-compressed as one stream.
public sealed partial class Frame
{
    /// <summary>Bytes of the scratch buffer a snapshot is assembled in (20 MiB).</summary>
    public const int SNAPSHOT_BUFFER_SIZE = 20971520;

    public const string CHECKSUM_MISMATCH_MESSAGE = "Checksum of deserialized frame does not match checksum in the source data";

    /// <summary>The snapshot as a new byte array; the blocks are assembled in a reused scratch buffer.</summary>
    public byte[] Serialize(FrameSnapshotMode mode)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(SNAPSHOT_BUFFER_SIZE);
        try
        {
            // The output must be a new array: a slice of the scratch buffer would still point into
            // it after the finally block hands it back to the pool. The segment covers its whole
            // array, so Array is exactly the snapshot.
            var snapshot = Serialize(mode, scratch, 0, allocOutput: true);
            return snapshot.Array!;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// The snapshot assembled in <paramref name="buffer"/> from <paramref name="offset"/> on. With
    /// <paramref name="allocOutput"/> the gzip data is a new array; otherwise it is written into
    /// the same buffer after the uncompressed blocks and the result is that slice.
    /// </summary>
    public ArraySegment<byte> Serialize(FrameSnapshotMode mode, byte[] buffer, int offset, bool allocOutput)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);

        // Mode and tick take 8 bytes each and the checksum 12, headers included, so the player
        // data header lands at offset + 28.
        int position = SnapshotBlocks.WriteInt(buffer, offset, (int)mode);
        position = SnapshotBlocks.WriteInt(buffer, position, Number);
        position = SnapshotBlocks.WriteULong(buffer, position, CalculateChecksum());
        position = WritePlayerDataBlock(buffer, position);
        position = WriteStateBlock(buffer, position);
        var (table, contents) = DynamicAssetSnapshot.Write(DynamicAssets);
        // Only the asset block's header goes into the buffer; its count covers both arrays, which
        // Compress appends right behind it.
        SnapshotBlocks.WriteHeader(buffer, position, table.Length + contents.Length);
        position += SnapshotBlocks.HEADER_BYTES;

        if (allocOutput)
        {
            var output = new MemoryStream();
            Compress(output, buffer, offset, position, table, contents);
            return new ArraySegment<byte>(output.ToArray());
        }
        // The slice begins where the uncompressed blocks end, so compressing never overwrites
        // bytes still to be read. A stream over a fixed array cannot grow and throws
        // NotSupportedException when it is full.
        var slice = new MemoryStream(buffer, position, buffer.Length - position, writable: true);
        try
        {
            Compress(slice, buffer, offset, position, table, contents);
        }
        catch (NotSupportedException exception)
        {
            throw new InvalidOperationException($"The compressed snapshot does not fit the {buffer.Length - position} bytes left in the buffer.", exception);
        }
        // The slice's position counts from its own start, so it is the compressed length.
        return new ArraySegment<byte>(buffer, position, (int)slice.Position);
    }

    /// <summary>
    /// Replaces this frame's tick number, player data, run-time assets and state with those of a
    /// snapshot, then checks the checksum it carries. On a mismatch the frame holds what was read
    /// and must not be used.
    /// </summary>
    /// <exception cref="InvalidOperationException">The recomputed checksum differs from the snapshot's.</exception>
    /// <exception cref="InvalidDataException">The data is not a well-formed snapshot.</exception>
    public void Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A failure while unpacking or finding the blocks leaves the frame as it was; one inside
        // the try below can leave it partly replaced, since the number is set first.
        var blocks = Decompress(data);
        var span = blocks.AsSpan();
        int position = 0;
        // The mode's value is not used, but reading it moves the position on to the tick block.
        _ = SnapshotBlocks.ReadInt(span, ref position, "mode");
        int tick = SnapshotBlocks.ReadInt(span, ref position, "tick");
        ulong expected = SnapshotBlocks.ReadULong(span, ref position, "checksum");
        var players = SnapshotBlocks.Next(span, ref position, "player data");
        var state = SnapshotBlocks.Next(span, ref position, "tick state");
        var assets = SnapshotBlocks.Next(span, ref position, "run-time asset");

        try
        {
            Number = tick;
            RestorePlayerData(ReadPlayerDataBlock(blocks, players.Start, players.Length));
            DynamicAssetSnapshot.Read(span.Slice(assets.Start, assets.Length), DynamicAssets);
            // The stream runs over the whole unpacked array with the block's end as its size, so
            // its position is absolute and counted in bits, hence the factor 8.
            var stream = new BitStream(blocks, state.Start + state.Length) { Writing = false };
            stream.Position = state.Start * 8;
            SerializeState(new FrameSerializer(stream, writing: false));
        }
        catch (BitStreamException exception)
        {
            throw new InvalidDataException("The snapshot's contents are malformed.", exception);
        }

        // This has to come after everything is restored, because the checksum is recomputed from
        // the frame itself and not from the bytes.
        if (CalculateChecksum() != expected)
        {
            throw new InvalidOperationException(CHECKSUM_MISMATCH_MESSAGE);
        }
    }

    /// <summary>
    /// Writes the contents first, leaving 4 bytes free, and fills in the header once the length is
    /// known. Returns the position after the block.
    /// </summary>
    private int WritePlayerDataBlock(byte[] buffer, int position)
    {
        int start = position + SnapshotBlocks.HEADER_BYTES;
        var stream = new BitStream(buffer) { Writing = true };
        stream.Position = start * 8;
        var map = PlayerDataMap;
        stream.WriteInt(map.Count);
        foreach (var (slot, record) in map)
        {
            stream.WriteInt(slot);
            stream.WriteInt(record.ActorId);
            stream.WriteByteArray(record.Data);
            // The reader expects user data for every slot, so a record without a decoded player
            // writes that of a new one to keep the fields in step.
            var player = record is RuntimePlayerData data ? data.Player : record.Decoded as RuntimePlayer ?? new RuntimePlayer();
            player.SerializeUserData(stream);
        }
        int end = stream.BytesRequired;
        SnapshotBlocks.WriteHeader(buffer, position, end - start);
        return end;
    }

    /// <summary>
    /// Same scheme as the player data block: the length is known only after SerializeState has run,
    /// so the header comes last.
    /// </summary>
    private int WriteStateBlock(byte[] buffer, int position)
    {
        int start = position + SnapshotBlocks.HEADER_BYTES;
        var stream = new BitStream(buffer) { Writing = true };
        stream.Position = start * 8;
        SerializeState(new FrameSerializer(stream, writing: true));
        int end = stream.BytesRequired;
        SnapshotBlocks.WriteHeader(buffer, position, end - start);
        return end;
    }

    /// <summary>
    /// Mirrors WritePlayerDataBlock field by field: count, then slot, actor id, raw bytes and user
    /// data for each record.
    /// </summary>
    private static ImmutableSortedDictionary<int, PlayerDataRecord> ReadPlayerDataBlock(byte[] blocks, int start, int length)
    {
        var stream = new BitStream(blocks, start + length) { Writing = false };
        stream.Position = start * 8;
        int count = stream.ReadInt();
        // The count is checked before the loop, so a damaged one cannot drive it.
        if (count < 0 || count > Input.MAX_COUNT)
        {
            throw new InvalidDataException($"The snapshot holds player data for {count} slots.");
        }
        var map = ImmutableSortedDictionary.CreateBuilder<int, PlayerDataRecord>();
        for (int i = 0; i < count; i++)
        {
            int slot = stream.ReadInt();
            int actorId = stream.ReadInt();
            var raw = stream.ReadByteArray() ?? Array.Empty<byte>();
            var player = new RuntimePlayer();
            player.SerializeUserData(stream);
            // The cast covers both ends in one comparison: slot -1 becomes 4294967295 and is
            // rejected like one that is too large.
            if ((uint)slot >= Input.MAX_COUNT)
            {
                throw new InvalidDataException($"The snapshot holds player data for slot {slot}.");
            }
            // If a slot occurs twice, the later record replaces the earlier one.
            map[slot] = new RuntimePlayerData(actorId, raw, player);
        }
        return map.ToImmutable();
    }

    private static void Compress(Stream output, byte[] buffer, int offset, int end, byte[] table, byte[] contents)
    {
        // Disposing the gzip stream at the end of the method writes its last bytes, so the output
        // is complete only after the return. It is left open because the caller still reads the
        // slice's position.
        using var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true);
        gzip.Write(buffer, offset, end - offset);
        gzip.Write(table);
        gzip.Write(contents);
    }

    private static byte[] Decompress(byte[] data)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            var output = new MemoryStream();
            // Unpacking in chunks lets the size be checked before each write, so a small input
            // that expands enormously is stopped early.
            var chunk = new byte[81920];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                // A snapshot is assembled in a buffer of this size; more is not a snapshot.
                if (output.Length + read > SNAPSHOT_BUFFER_SIZE)
                {
                    throw new InvalidDataException($"The snapshot unpacks to more than {SNAPSHOT_BUFFER_SIZE} bytes.");
                }
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (IOException exception)
        {
            throw new InvalidDataException("The snapshot is not valid gzip data.", exception);
        }
    }
}
