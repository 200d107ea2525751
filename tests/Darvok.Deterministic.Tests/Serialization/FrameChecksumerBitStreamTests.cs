/*
 * Checks that `FrameChecksumerBitStream`, a `BitStream` that only takes writes, ends with the same
 * CRC-64 that `Crc64.Compute` gives for the little-endian bytes of the written values. `Reset`
 * sets the seed, writes fold bytes in, and `Checksum` can be read at any point without disturbing
 * what follows. Values take up whole bytes here, even those written with a bit width. The tests
 * also hold the stream to the argument limits of a stored stream, to keeping no data, and to
 * refusing reads.
 */
using System.Buffers.Binary;
using System.Text;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class FrameChecksumerBitStreamTests
{
    private const ulong Seed = 1234;

    /// <summary>
    /// Uses a new stream for each call, seeded before the write, so cases share no state and the
    /// result depends only on the seed and the bytes written.
    /// </summary>
    private static ulong Checksum(Action<BitStream> write, ulong seed = Seed)
    {
        var stream = new FrameChecksumerBitStream();
        stream.Reset(seed);
        write(stream);
        return stream.Checksum;
    }

    /// <summary>
    /// Cuts the eight little-endian bytes of the value down to the lowest `bytes`, so `Le(42, 4)`
    /// is 2A 00 00 00. Negative values must be cast to the unsigned type of their own width first.
    /// </summary>
    private static byte[] Le(ulong v, int bytes)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        return b[..bytes];
    }

    /// <summary>
    /// Pairs a write with the bytes it must fold in. A bit width given to an int limits its range
    /// but not its size: -3 in 5 bits still counts as four bytes. `WriteBits` masks the value and
    /// rounds up to whole bytes, so 0xFFFF in 9 bits becomes 0x01FF, or FF 01. A null array is the
    /// length -1 with no content. A string starts with a null flag, 1 for null, and otherwise goes
    /// on with a two-byte UTF-8 length and the text; "hé" has length 3 because é takes two bytes.
    /// </summary>
    public static TheoryData<string, Action<BitStream>, byte[]> Writes => new()
    {
        { "bool true", s => s.WriteBool(true), [1] },
        { "bool false", s => s.WriteBool(false), [0] },
        { "byte", s => s.WriteByte(0xA7), [0xA7] },
        { "short", s => s.WriteShort(-2), [0xFE, 0xFF] },
        { "ushort", s => s.WriteUShort(0xBEEF), [0xEF, 0xBE] },
        { "int", s => s.WriteInt(-123456789), Le(unchecked((uint)-123456789), 4) },
        { "uint", s => s.WriteUInt(0xDEADBEEF), [0xEF, 0xBE, 0xAD, 0xDE] },
        { "long", s => s.WriteLong(long.MinValue + 1), Le(unchecked((ulong)(long.MinValue + 1)), 8) },
        { "ulong", s => s.WriteULong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1] },
        { "fixed64", s => s.WriteFixed64(Fixed64.FromRaw(-65536)), Le(unchecked((ulong)-65536L), 8) },
        { "narrow int", s => s.WriteInt(-3, 5), Le(unchecked((uint)-3), 4) },
        { "1 bit", s => s.WriteBits(1, 1), [1] },
        { "9 bits, masked", s => s.WriteBits(0xFFFF, 9), [0xFF, 0x01] },
        { "33 bits", s => s.WriteBits(0x1_2345_6789, 33), [0x89, 0x67, 0x45, 0x23, 0x01] },
        { "64 bits", s => s.WriteBits(ulong.MaxValue, 64), Le(ulong.MaxValue, 8) },
        { "raw bytes", s => s.WriteBytes(new byte[] { 9, 8, 7 }), [9, 8, 7] },
        { "null array", s => s.WriteByteArray(null), [0xFF, 0xFF, 0xFF, 0xFF] },
        { "array", s => s.WriteByteArray([5, 6]), [2, 0, 0, 0, 5, 6] },
        { "null string", s => s.WriteString(null), [1] },
        { "empty string", s => s.WriteString(""), [0, 0, 0] },
        { "string", s => s.WriteString("hé"), [0, 3, 0, (byte)'h', 0xC3, 0xA9] },
        { "two-way int", s => { int v = 7; s.Serialize(ref v); }, [7, 0, 0, 0] },
        { "two-way string", s => { string? v = null; s.Serialize(ref v); }, [1] },
        { "two-way narrow", s => { int v = 7; s.Serialize(ref v, 4); }, [7, 0, 0, 0] },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Each_write_folds_in_the_values_little_endian_bytes(string name, Action<BitStream> write, byte[] bytes)
    {
        // The name only labels the case in the test results and has no part in the checksum.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(Crc64.Compute(bytes, Seed), Checksum(write));
    }

    [Fact]
    public void A_sequence_of_writes_equals_the_crc_of_their_bytes_in_order()
    {
        // Built by hand as 4 + 1 + 8 + 5 = 18 bytes. The string's five are the null flag, the
        // two-byte length and the two letters, with no padding between values.
        var expected = new List<byte>();
        expected.AddRange(Le(42, 4));
        expected.Add(1);
        expected.AddRange(Le(unchecked((ulong)-5L), 8));
        expected.AddRange([0, 2, 0, (byte)'o', (byte)'k']);
        ulong checksum = Checksum(s =>
        {
            s.WriteInt(42);
            s.WriteBool(true);
            s.WriteLong(-5);
            s.WriteString("ok");
        });
        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), checksum);
    }

    // Long enough to fill the stream's internal block several times with values of every width,
    // so values that straddle a block end and checksums read midway are covered.
    [Fact]
    public void A_long_mixed_sequence_equals_the_crc_of_all_its_bytes()
    {
        var random = new System.Random(99);
        var expected = new List<byte>();
        // One stream lives through the whole loop, and `expected` gathers the same bytes beside
        // it, so each case must extend both alike.
        var stream = new FrameChecksumerBitStream();
        stream.Reset(Seed);
        for (int i = 0; i < 20_000; i++)
        {
            ulong v = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 40);
            switch (random.Next(7))
            {
                case 0: stream.WriteLong((long)v); expected.AddRange(Le(v, 8)); break;
                case 1: stream.WriteInt((int)v); expected.AddRange(Le(v, 4)); break;
                case 2: stream.WriteUShort((ushort)v); expected.AddRange(Le(v, 2)); break;
                case 3: stream.WriteBool((v & 1) != 0); expected.Add((byte)(v & 1)); break;
                case 4:
                    int count = random.Next(1, 65);
                    stream.WriteBits(v, count);
                    // A shift by 64 wraps to a shift by 0 in C#, which would make the mask 0, so
                    // the full width is handled apart. The byte count rounds up: 9 bits give (9 +
                    // 7) / 8 = 2.
                    expected.AddRange(Le(count == 64 ? v : v & ((1UL << count) - 1), (count + 7) / 8));
                    break;
                case 5:
                    var run = new byte[random.Next(0, 200)];
                    random.NextBytes(run);
                    stream.WriteBytes(run);
                    expected.AddRange(run);
                    break;
                default:
                    // Reads the checksum midway now and then, about once in fifty visits to this
                    // case, since hashing the whole list each time would be slow. Later writes
                    // must carry on as if it had not been read.
                    if (random.Next(50) == 0)
                        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), stream.Checksum);
                    break;
            }
        }
        Assert.Equal(Crc64.Compute(expected.ToArray(), Seed), stream.Checksum);
        // Two reads in a row must agree, so reading may not fold pending bytes in twice.
        Assert.Equal(stream.Checksum, stream.Checksum);
    }

    [Fact]
    public void Check_value_through_the_stream()
    {
        // The seed is 0 because the known check value is defined for a zero start.
        Assert.Equal(0xE9C6D914C4B8D9CAUL, Checksum(s => s.WriteBytes(Encoding.ASCII.GetBytes("123456789")), 0));
    }

    [Fact]
    public void The_seed_changes_the_checksum_and_reset_restarts_it()
    {
        Action<BitStream> write = s => s.WriteInt(99);
        // Over the same bytes, two different seeds cannot end in the same CRC, because each step
        // of the register can be undone; this inequality does not rest on luck.
        Assert.NotEqual(Checksum(write, 1), Checksum(write, 2));

        var stream = new FrameChecksumerBitStream();
        stream.Reset(7);
        Assert.Equal(7UL, stream.Checksum);
        stream.WriteInt(99);
        // Drops the int folded in above. Without a full restart, the second write would continue
        // from the first and miss the checksum of a fresh stream.
        stream.Reset(7);
        stream.WriteInt(99);
        Assert.Equal(Checksum(write, 7), stream.Checksum);
        // Without an argument the seed is 0, not the seed used last.
        stream.Reset();
        Assert.Equal(0UL, stream.Checksum);
    }

    [Fact]
    public void It_stores_nothing_so_neither_position_nor_capacity_limits_it()
    {
        var stream = new FrameChecksumerBitStream();
        stream.Reset(0);
        // Sixty-four blocks of 64 KiB make 4 MiB, and the longs below add 800,000 bytes, so a
        // stream that kept its data would show it in the sizes checked at the end.
        var block = new byte[64 * 1024];
        for (int i = 0; i < 64; i++)
            stream.WriteBytes(block);
        for (int i = 0; i < 100_000; i++)
            stream.WriteLong(i);
        stream.WriteByteArray(block);
        stream.WriteString(new string('z', 60_000));

        Assert.Equal(0, stream.Position);
        Assert.Equal(0, stream.CapacityBits);
        Assert.Equal(0, stream.BytesRequired);
        Assert.Empty(stream.ToArray());
        Assert.True(stream.Writing);
        Assert.False(stream.IsFixedSize);
    }

    [Fact]
    public void Width_and_length_rules_hold_as_in_a_real_stream()
    {
        var stream = new FrameChecksumerBitStream();
        // Five signed bits hold -16 to 15, so 16 is the first value too large. The next lines go
        // one past the 32 bits of an int, below the minimum of one bit, and one past the largest
        // length a ushort can hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteInt(16, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteInt(0, 33));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteBits(0, 0));
        Assert.Throws<ArgumentException>(() => stream.WriteString(new string('x', 65536)));
        // The refused writes must not have folded anything in, not even a string's flag or length;
        // a stream that was never reset starts at 0.
        Assert.Equal(0UL, stream.Checksum);
    }

    [Fact]
    public void Reading_is_refused()
    {
        var stream = new FrameChecksumerBitStream();
        Assert.Throws<InvalidOperationException>(() => stream.Reading = true);
        Assert.Throws<InvalidOperationException>(() => stream.Writing = false);
        // The refused setters must leave the stream in writing mode.
        Assert.True(stream.Writing);
        Assert.Throws<InvalidOperationException>(() => stream.ReadInt());
        Assert.Throws<InvalidOperationException>(() => stream.ReadBool());
        Assert.Throws<InvalidOperationException>(() => stream.ReadString());
        Assert.Throws<InvalidOperationException>(() => stream.ReadByteArray());
        Assert.Throws<InvalidOperationException>(() => stream.ReadBits(3));
        Assert.Throws<InvalidOperationException>(() => stream.SetBuffer(new byte[4], 4));
        Assert.Throws<InvalidOperationException>(() => stream.Position = 8);
    }
}
