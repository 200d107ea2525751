/*
 * Checks how BitStream fails when data does not fit, runs out or is malformed. The overrun and
 * truncation tables pair a start position in a 32-bit fixed stream with an operation and the words
 * its error must contain; the theories confirm the message and, for writes, that position and
 * buffer are untouched. The malformed-data tests write a header by hand and let ReadByteArray or
 * ReadString reject it. Bad or missing data must surface as BitStreamException, and the random
 * test lets no other exception pass.
 */
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class BitStreamErrorTests
{
    private const byte Sentinel = 0xC7;

    // A fixed stream over the first `length` bytes of a larger buffer whose tail is marked, so a
    // write past the stream's end would show in the tail.
    private static (BitStream Stream, byte[] Buffer) Fixed(int length)
    {
        // Eight spare bytes are enough to show a 64-bit store that starts at or before the end of
        // the stream.
        var buffer = Enumerable.Repeat(Sentinel, length + 8).ToArray();
        return (new BitStream(buffer, length), buffer);
    }

    /// <summary>
    /// Many positions leave the value exactly one bit short: a byte at 25 would end at 33. The byte
    /// array needs 32 + 8 bits, so its length alone would fit, but the whole size must be checked
    /// before anything is written. An empty string still needs 17 bits, so it fails at 16.
    /// WriteFixed64 reports its value as an Int64.
    /// </summary>
    public static TheoryData<string, int, Action<BitStream>> Overruns => new()
    {
        { "a bool", 32, s => s.WriteBool(true) },
        { "a byte", 25, s => s.WriteByte(1) },
        { "an Int16", 17, s => s.WriteShort(1) },
        { "a UInt16", 20, s => s.WriteUShort(1) },
        { "an Int32", 1, s => s.WriteInt(1) },
        { "a UInt32", 8, s => s.WriteUInt(1) },
        { "an Int64", 0, s => s.WriteLong(1) },
        { "a UInt64", 3, s => s.WriteULong(1) },
        { "an Int64", 1, s => s.WriteFixed64(default) },
        { "bits", 31, s => s.WriteBits(3, 2) },
        { "a width-limited Int32", 27, s => s.WriteInt(1, 6) },
        { "a byte run", 9, s => s.WriteBytes(new byte[3]) },
        { "a byte array", 0, s => s.WriteByteArray([1]) },
        { "a string", 0, s => s.WriteString("abcd") },
        { "a string", 16, s => s.WriteString("") },
    };

    [Theory, MemberData(nameof(Overruns))]
    public void A_full_fixed_stream_throws_and_writes_nothing(string what, int position, Action<BitStream> write)
    {
        var (stream, buffer) = Fixed(4);
        stream.Position = position;
        // The copy takes in the marked tail, so the last assertion also catches writes beyond the
        // stream's end.
        byte[] before = (byte[])buffer.Clone();

        var e = Assert.Throws<BitStreamException>(() => write(stream));

        Assert.Contains(what, e.Message);
        Assert.Contains($"bit position {position}", e.Message);
        Assert.Contains("capacity is 32 bits", e.Message);
        Assert.Equal(position, stream.Position);
        Assert.Equal(before, buffer);
    }

    [Fact]
    public void A_fixed_stream_fills_exactly_to_its_end()
    {
        var (stream, buffer) = Fixed(4);
        stream.WriteBits(0, 31);
        stream.WriteBool(true);
        Assert.Equal(32, stream.Position);
        Assert.Equal(0x80, buffer[3]);
        Assert.Equal(Sentinel, buffer[4]);
        Assert.Throws<BitStreamException>(() => stream.WriteBool(true));
        Assert.Throws<BitStreamException>(() => stream.WriteBytes(new byte[1]));
        // An empty run needs no room, so it is accepted even when the stream is full.
        stream.WriteBytes([]);
    }

    /// <summary>
    /// Composite reads fail at the first part that does not fit, and the error names that part: a
    /// byte array names its Int32 length, and a string at the very end names its leading bool.
    /// </summary>
    public static TheoryData<string, int, Func<BitStream, object?>> Truncations => new()
    {
        { "a bool", 32, s => s.ReadBool() },
        { "a byte", 25, s => s.ReadByte() },
        { "an Int16", 17, s => s.ReadShort() },
        { "a UInt16", 20, s => s.ReadUShort() },
        { "an Int32", 1, s => s.ReadInt() },
        { "a UInt32", 8, s => s.ReadUInt() },
        { "an Int64", 0, s => s.ReadLong() },
        { "a UInt64", 3, s => s.ReadULong() },
        { "an Int64", 1, s => s.ReadFixed64() },
        { "bits", 31, s => s.ReadBits(2) },
        { "a width-limited Int32", 27, s => s.ReadInt(6) },
        { "a byte run", 9, s => { s.ReadBytes(new byte[3]); return null; } },
        { "an Int32", 8, s => s.ReadByteArray() },
        { "a bool", 32, s => s.ReadString() },
    };

    [Theory, MemberData(nameof(Truncations))]
    public void Reading_past_the_end_throws_with_what_and_where(string what, int position, Func<BitStream, object?> read)
    {
        var (stream, _) = Fixed(4);
        stream.Reading = true;
        stream.Position = position;

        var e = Assert.Throws<BitStreamException>(() => read(stream));

        Assert.Contains(what, e.Message);
        Assert.Contains($"bit position {position}", e.Message);
        Assert.Contains("of 32 bits remain", e.Message);
    }

    /// <summary>
    /// -1 means null, and other negative lengths have no meaning. The eight zero bytes after the
    /// length ensure that the sign is what gets rejected, and not a lack of data.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(-1000)]
    [InlineData(int.MinValue)]
    public void A_negative_byte_array_length_other_than_minus_one_is_malformed(int length)
    {
        var stream = new BitStream();
        stream.WriteInt(length);
        stream.WriteLong(0);
        var reader = new BitStream(stream.ToArray()) { Reading = true };
        var e = Assert.Throws<BitStreamException>(() => reader.ReadByteArray());
        Assert.Contains($"length {length}", e.Message);
    }

    /// <summary>
    /// The 97 written bits round up to 13 bytes, or 104 bits. After the leading bit and the length
    /// 71 remain, so 9 bytes, or 72 bits, are one bit too many. int.MaxValue covers a length whose
    /// size in bits no longer fits an int.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(1 << 20)]
    [InlineData(int.MaxValue)]
    public void A_byte_array_longer_than_the_data_left_is_malformed(int length)
    {
        var stream = new BitStream();
        stream.WriteBool(true);
        stream.WriteInt(length);
        stream.WriteLong(0);
        var reader = new BitStream(stream.ToArray()) { Reading = true, Position = 1 };
        // The counter is per thread, so tests running in parallel do not disturb it. The limit
        // leaves room for the exception and its message but not for an array of 1 MiB.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<BitStreamException>(() => reader.ReadByteArray());

        Assert.Contains($"length {length} bytes", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 64 * 1024,
            "a hostile length must be rejected before the array is allocated");
    }

    /// <summary>
    /// The 32-bit length and 24 bits of data fill all 56 bits, so the length check must allow
    /// equality.
    /// </summary>
    [Fact]
    public void A_byte_array_that_uses_every_remaining_bit_is_fine()
    {
        var stream = new BitStream(new byte[7]);
        stream.WriteInt(3);
        stream.WriteBytes([7, 8, 9]);
        stream.Reset();
        stream.Reading = true;
        Assert.Equal(new byte[] { 7, 8, 9 }, stream.ReadByteArray());
    }

    [Theory]
    [InlineData(6)] // 17 bits of header leave 47 bits: 5 bytes would fit
    [InlineData(65535)]
    public void A_string_longer_than_the_data_left_is_malformed(int count)
    {
        var stream = new BitStream(new byte[8]);
        stream.WriteBool(false);
        stream.WriteUShort((ushort)count);
        stream.Reset();
        stream.Reading = true;
        var e = Assert.Throws<BitStreamException>(() => stream.ReadString());
        Assert.Contains($"{count} bytes", e.Message);
    }

    /// <summary>
    /// The cases are a byte that never occurs in UTF-8, a lead byte without its continuation, an
    /// encoded surrogate and an overlong NUL. The reader refuses bad text, whereas the writer
    /// substitutes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xC0, 0x80 })]
    public void A_string_that_is_not_valid_utf8_is_malformed(byte[] bytes)
    {
        var stream = new BitStream();
        stream.WriteBool(false);
        stream.WriteUShort((ushort)bytes.Length);
        stream.WriteBytes(bytes);
        var reader = new BitStream(stream.ToArray()) { Reading = true };
        var e = Assert.Throws<BitStreamException>(() => reader.ReadString());
        Assert.Contains("UTF-8", e.Message);
    }

    [Fact]
    public void Random_garbage_reads_or_fails_cleanly_and_never_runs_away()
    {
        var random = new System.Random(1234);
        for (int round = 0; round < 2000; round++)
        {
            var data = new byte[random.Next(0, 48)];
            random.NextBytes(data);
            var stream = new BitStream(data, data.Length) { Reading = true };
            // Running out of data or meeting a malformed value is expected and ends the round. Any
            // other exception fails the test.
            try
            {
                for (int step = 0; step < 64; step++)
                {
                    switch (random.Next(6))
                    {
                        case 0: stream.ReadString(); break;
                        case 1: stream.ReadByteArray(); break;
                        // The upper bounds of Next are exclusive, so counts stay within 1 to 64
                        // and widths within 1 to 32. Values outside would throw
                        // ArgumentOutOfRangeException, which is not caught here.
                        case 2: stream.ReadBits(random.Next(1, 65)); break;
                        case 3: stream.ReadInt(random.Next(1, 33)); break;
                        case 4: stream.ReadBool(); break;
                        default: stream.ReadLong(); break;
                    }
                    Assert.InRange(stream.Position, 0, stream.CapacityBits);
                }
            }
            catch (BitStreamException)
            {
            }
        }
    }
}
