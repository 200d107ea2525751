/*
 * Turns the encoded entries of a match into a compressed file, and such a file, or the bare
 * entries, back into a MatchRecord. Write frames an already encoded body between the header fields
 * and an end entry. Read unpacks the whole file into memory, checks the magic and passes the bytes
 * to Parse, which reads the header fields and lets ReadEntries rebuild the ticks. FromBody goes
 * straight to ReadEntries with header values from its caller and needs no end entry. Header fields
 * carry no tags, so Write and Parse must keep the same order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Darvok.Deterministic.Session.Recording;

/// <summary>
/// The record file: one gzip stream holding the magic "DVKR", the format version, the build's
/// header (game version, content checksum), player count, tick rate, initial tick and the
/// match configuration, then one entry per slot and tick in tick order (a record equal to the
/// slot's previous one without a command is a single byte; one of the previous one's length is
/// its bytes XOR the previous ones, so that what stayed the same compresses to almost nothing),
/// player-data entries with their tick, and an end entry with the final tick and its checksum.
/// Integers are little-endian, lengths unsigned LEB128.
/// </summary>
public static class MatchRecordFormat
{
    /// <summary>
    /// Parse accepts only an exactly equal number, so raising this makes files written with the old
    /// one unreadable.
    /// </summary>
    public const int VERSION = 1;

    /// <summary>Inputs, commands and player data longer than this are not a record of ours.</summary>
    public const int MAX_ENTRY_BYTES = 65536;

    /// <summary>
    /// The kind byte opens each entry and is stored in files, so renumbering these values would
    /// make existing records decode wrongly.
    /// </summary>
    internal const byte ENTRY_REPEAT = 0;
    internal const byte ENTRY_INPUT = 1;
    internal const byte ENTRY_INPUT_COMMAND = 2;
    internal const byte ENTRY_PLAYER_DATA = 3;
    internal const byte ENTRY_END = 4;
    internal const byte ENTRY_INPUT_CHANGED = 5;

    private static readonly byte[] Magic = "DVKR"u8.ToArray();

    /// <summary>A decompressed record past this size is refused rather than filling memory.</summary>
    private const long MAX_DECOMPRESSED_BYTES = 512L * 1024 * 1024;

    private const int MAX_CONFIG_BYTES = 1024 * 1024;

    /// <summary>Writes a whole record file from its header fields and the recorded entries.</summary>
    internal static void Write(Stream output, MatchRecordHeader header, int playerCount, int updateRate, int initialTick,
        ReadOnlySpan<byte> runtimeConfig, ReadOnlySpan<byte> body, int finalTick, ulong finalChecksum)
    {
        // The compressed stream is complete only once gzip is disposed at the end of the method;
        // leaveOpen keeps the caller's stream usable afterwards.
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
        using var head = new MemoryStream();
        head.Write(Magic);
        WriteInt32(head, VERSION);
        var version = Encoding.UTF8.GetBytes(header.GameVersion);
        WriteLength(head, version.Length);
        head.Write(version);
        WriteUInt64(head, header.ContentChecksum);
        WriteInt32(head, playerCount);
        WriteInt32(head, updateRate);
        WriteInt32(head, initialTick);
        WriteLength(head, runtimeConfig.Length);
        head.Write(runtimeConfig);
        // GetBuffer exposes the whole backing array, which can be larger than what was written, so
        // the length bounds the copy.
        gzip.Write(head.GetBuffer(), 0, (int)head.Length);
        // The body goes out as it is. It must not hold an end entry of its own, because the reader
        // refuses bytes after the first one.
        gzip.Write(body);
        using var end = new MemoryStream();
        end.WriteByte(ENTRY_END);
        WriteInt32(end, finalTick);
        WriteUInt64(end, finalChecksum);
        gzip.Write(end.GetBuffer(), 0, (int)end.Length);
    }

    /// <summary>Reads a record file; <paramref name="expected"/> refuses a record of another build.</summary>
    /// <exception cref="MatchRecordFormatException">The file is truncated, corrupted, not a record, or of another build.</exception>
    public static MatchRecord Read(Stream input, MatchRecordHeader? expected)
    {
        ArgumentNullException.ThrowIfNull(input);
        using var file = new MemoryStream();
        input.CopyTo(file);
        var raw = file.GetBuffer().AsSpan(0, (int)file.Length);
        if (raw.Length == 0)
        {
            throw new MatchRecordFormatException("truncated: the file is empty");
        }
        // These two bytes open every gzip file, so other data is refused here with a clear message
        // before any decompression.
        if (raw.Length < 2 || raw[0] != 0x1f || raw[1] != 0x8b)
        {
            throw new MatchRecordFormatException("not a match record (not gzip data)");
        }
        // CopyTo left the position at the end; without the rewind the decompressor would find no
        // data.
        file.Position = 0;
        byte[] data;
        try
        {
            using var gzip = new GZipStream(file, CompressionMode.Decompress, leaveOpen: true);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Checked after each chunk, so the buffer passes the limit by at most one chunk
                // before the read is refused.
                if (buffer.Length > MAX_DECOMPRESSED_BYTES)
                {
                    throw new MatchRecordFormatException($"not a match record: it unpacks to more than {MAX_DECOMPRESSED_BYTES / (1024 * 1024)} MiB");
                }
            }
            data = buffer.ToArray();
        }
        catch (InvalidDataException exception)
        {
            throw new MatchRecordFormatException($"corrupted: the compressed data is damaged ({exception.Message})", exception);
        }
        // The length test comes first because slicing fewer bytes than the magic would throw an
        // exception of another type.
        if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new MatchRecordFormatException(data.Length == 0 ? "truncated: the compressed data holds nothing" : "not a match record (wrong magic)");
        }
        return Parse(data, expected);
    }

    /// <summary>Reads the entries a recorder holds so far (no end entry yet).</summary>
    internal static MatchRecord FromBody(MatchRecordHeader header, int playerCount, int updateRate, int initialTick, byte[] runtimeConfig, ReadOnlySpan<byte> body)
    {
        // The copy separates the cursor from the caller's buffer, and reading starts at 0 because
        // the body has neither magic nor header.
        var reader = new Cursor(body.ToArray(), 0);
        return ReadEntries(ref reader, header, playerCount, updateRate, initialTick, runtimeConfig, requireEnd: false);
    }

    private static MatchRecord Parse(byte[] data, MatchRecordHeader? expected)
    {
        var reader = new Cursor(data, Magic.Length);
        int version = reader.Int32();
        // Tested before anything else is read, since the layout of the following bytes depends on
        // the version.
        if (version != VERSION)
        {
            throw new MatchRecordFormatException($"format version {version} is not supported (this build reads version {VERSION})");
        }
        var gameVersion = Encoding.UTF8.GetString(reader.Bytes(reader.Length(1024)));
        var header = new MatchRecordHeader(gameVersion, reader.UInt64());
        // A null expected header skips this test and accepts a record of any build.
        if (expected != null && header != expected)
        {
            throw new MatchRecordFormatException($"recorded by another build ({header}); this build is {expected}");
        }
        int playerCount = reader.Int32();
        // ReadEntries divides by this count and sizes arrays with it, so zero or a negative number
        // must not get past here.
        if (playerCount < 1 || playerCount > Core.PlayerSlot.MAX_PLAYERS)
        {
            throw new MatchRecordFormatException($"corrupted: {playerCount} players is out of range (1 to {Core.PlayerSlot.MAX_PLAYERS})");
        }
        int updateRate = reader.Int32();
        int initialTick = reader.Int32();
        if (updateRate < 1 || updateRate > 1000 || initialTick < 0)
        {
            throw new MatchRecordFormatException($"corrupted: tick rate {updateRate} or initial tick {initialTick} is out of range");
        }
        var config = reader.Bytes(reader.Length(MAX_CONFIG_BYTES)).ToArray();
        return ReadEntries(ref reader, header, playerCount, updateRate, initialTick, config, requireEnd: true);
    }

    /// <summary>
    /// Rebuilds the input records in order. The cursor is passed by reference because it is a
    /// mutable struct, and a copy would advance on its own.
    /// </summary>
    private static MatchRecord ReadEntries(ref Cursor reader, MatchRecordHeader header, int playerCount, int updateRate, int initialTick,
        byte[] config, bool requireEnd)
    {
        var inputs = new List<byte[]>();
        var flags = new List<InputFlags>();
        var commands = new Dictionary<long, byte[]>();
        var playerData = new Dictionary<long, byte[]>();
        var previous = new byte[playerCount][];
        var previousFlags = new InputFlags[playerCount];
        int? finalTick = null;
        ulong? finalChecksum = null;
        while (!reader.AtEnd)
        {
            byte kind = reader.Byte();
            // Input entries store neither slot nor tick; both follow from how many came before.
            // With 2 players and initial tick 100, entries 0 and 1 are slots 0 and 1 of tick 101,
            // and entry 2 is slot 0 of tick 102. Player data adds nothing to inputs and so does
            // not shift this count.
            int slot = inputs.Count % playerCount;
            int tick = initialTick + 1 + inputs.Count / playerCount;
            switch (kind)
            {
                case ENTRY_REPEAT:
                    // A repeat shares the previous tick's array instead of copying it. A slot with
                    // no record yet gets an empty, not present one, and previous stays null, so a
                    // change entry after it is still refused.
                    inputs.Add(previous[slot] ?? Array.Empty<byte>());
                    flags.Add(previous[slot] == null ? InputFlags.PlayerNotPresent : previousFlags[slot]);
                    break;
                case ENTRY_INPUT:
                case ENTRY_INPUT_COMMAND:
                    var entryFlags = (InputFlags)reader.Byte();
                    var bytes = reader.Bytes(reader.Length(MAX_ENTRY_BYTES)).ToArray();
                    // Becomes the base that later repeat and change entries of this slot build on.
                    previous[slot] = bytes;
                    previousFlags[slot] = entryFlags;
                    inputs.Add(bytes);
                    flags.Add(entryFlags);
                    if (kind == ENTRY_INPUT_COMMAND)
                    {
                        // The command belongs to this tick alone; a later repeat takes over the
                        // input and flags but not the command.
                        commands[MatchRecord.Key(tick, slot)] = reader.Bytes(reader.Length(MAX_ENTRY_BYTES)).ToArray();
                    }
                    break;
                case ENTRY_INPUT_CHANGED:
                    if (previous[slot] is not { } before)
                    {
                        throw new MatchRecordFormatException($"corrupted: a change of slot {slot}'s record at tick {tick} without a record before it");
                    }
                    var changedFlags = (InputFlags)reader.Byte();
                    // No length is stored, as it equals the previous record's. ToArray makes a
                    // fresh array, so the XOR below leaves the source bytes and the earlier tick's
                    // record untouched.
                    var changed = reader.Bytes(before.Length).ToArray();
                    for (int i = 0; i < changed.Length; i++)
                    {
                        // A stored 0 keeps the old byte; an old 0x05 with a stored 0x03 gives
                        // 0x06.
                        changed[i] ^= before[i];
                    }
                    previous[slot] = changed;
                    previousFlags[slot] = changedFlags;
                    inputs.Add(changed);
                    flags.Add(changedFlags);
                    break;
                case ENTRY_PLAYER_DATA:
                    int dataSlot = reader.Byte();
                    // Player data names its own slot and tick, so it need not stand next to the
                    // inputs of that tick.
                    int dataTick = reader.Int32();
                    var message = reader.Bytes(reader.Length(MAX_ENTRY_BYTES)).ToArray();
                    if (dataSlot >= playerCount || dataTick <= initialTick)
                    {
                        throw new MatchRecordFormatException($"corrupted: player data for slot {dataSlot} at tick {dataTick} is outside the match");
                    }
                    // A second message for the same slot and tick replaces the first.
                    playerData[MatchRecord.Key(dataTick, dataSlot)] = message;
                    break;
                case ENTRY_END:
                    finalTick = reader.Int32();
                    finalChecksum = reader.UInt64();
                    // The end entry has to use up the data, which also ends the loop, so a record
                    // holds at most one.
                    if (!reader.AtEnd)
                    {
                        throw new MatchRecordFormatException("corrupted: data follows the end of the record");
                    }
                    break;
                default:
                    throw new MatchRecordFormatException($"corrupted: unknown entry kind {kind} at tick {tick}");
            }
        }
        // Data cut off exactly between two entries raises no error in the cursor; the missing end
        // entry is what reveals it.
        if (requireEnd && finalTick == null)
        {
            throw new MatchRecordFormatException($"truncated: the record ends at tick {initialTick + inputs.Count / playerCount} without its end");
        }
        // Without requireEnd a partly written tick is tolerated. The division below leaves it out
        // of the tick count: 5 entries of 2 players give 2 ticks, and MatchRecord.Input does not
        // return the fifth.
        if (inputs.Count % playerCount != 0 && requireEnd)
        {
            throw new MatchRecordFormatException("corrupted: the last tick lacks some slots");
        }
        int ticks = inputs.Count / playerCount;
        // The initial tick itself is valid, as in a match that ended before its first tick. With
        // initial tick 100 and 3 ticks, 100 to 103 pass.
        if (finalTick is int last && (last < initialTick || last > initialTick + ticks))
        {
            throw new MatchRecordFormatException($"corrupted: the final tick {last} is outside the recorded ticks");
        }
        return new MatchRecord(header, playerCount, updateRate, initialTick, config, inputs.ToArray(), flags.ToArray(), commands, playerData,
            ticks, finalTick, finalChecksum);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set while more follow: 300
    /// becomes 0xAC 0x02, and values below 128 take one byte.
    /// </summary>
    internal static void WriteLength(Stream stream, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        stream.WriteByte((byte)v);
    }

    internal static void WriteInt32(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    private static void WriteUInt64(Stream stream, ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    /// <summary>Reads from the decompressed bytes; running past their end means the file was cut short.</summary>
    private ref struct Cursor
    {
        private readonly byte[] _data;
        /// <summary>
        /// Index of the next unread byte. Only Bytes moves it, after its bounds check, so it does
        /// not pass the end of the data.
        /// </summary>
        private int _position;

        public Cursor(byte[] data, int position)
        {
            _data = data;
            _position = position;
        }

        public readonly bool AtEnd => _position >= _data.Length;

        public byte Byte() => Bytes(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8));

        /// <summary>
        /// Reverses WriteLength: 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300. At most five bytes are
        /// read, enough for 32 bits, so a run of continuation bytes cannot go on without end.
        /// </summary>
        public int Length(int max)
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                {
                    // Compared unsigned, so a value above int.MaxValue is refused instead of
                    // turning negative in the cast. Callers get a count from 0 to max.
                    if (value > (uint)max)
                    {
                        throw new MatchRecordFormatException($"corrupted: a length of {value} bytes is over the limit of {max}");
                    }
                    return (int)value;
                }
            }
            throw new MatchRecordFormatException("corrupted: a length does not end");
        }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Subtracting avoids the overflow that adding a large count to the position could
            // cause.
            if (count > _data.Length - _position)
            {
                throw new MatchRecordFormatException("truncated: the record ends in the middle of an entry");
            }
            // The span is a view into the data, not a copy, which is why callers that keep or
            // alter the bytes call ToArray.
            var span = _data.AsSpan(_position, count);
            _position += count;
            return span;
        }
    }
}
