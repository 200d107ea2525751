/*
 * Writes fixed-width values at several bit offsets and reads them back. The member-data properties
 * cross sample values with Offsets, and the theories pass each pair to RoundTrip with the expected
 * width and matching write and read delegates. RoundTrip surrounds the value with known bits and
 * checks the position on both sides. Other tests cover refused widths and values, and a Record
 * whose single Serialize method runs in both directions.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class BitStreamRoundTripTests
{
    /// <summary>
    /// Only 0 is byte-aligned, and from 63 anything wider than one bit crosses a 64-bit boundary.
    /// </summary>
    private static readonly int[] Offsets = [0, 1, 3, 7, 13, 63];

    /// <summary>
    /// Pairs every offset with every value, so the two bools give 12 cases. The values are boxed,
    /// which is why the small integer types need casts on their literals: a bare 0 would arrive as
    /// an int.
    /// </summary>
    private static IEnumerable<object[]> AtOffsets(params object[] values) =>
        from offset in Offsets from value in values select new[] { offset, value };

    public static IEnumerable<object[]> Bools => AtOffsets(false, true);
    public static IEnumerable<object[]> Bytes => AtOffsets((byte)0, (byte)1, (byte)0x80, (byte)0xA5, byte.MaxValue);
    public static IEnumerable<object[]> Shorts => AtOffsets((short)0, (short)-1, (short)0x1234, short.MinValue, short.MaxValue);
    public static IEnumerable<object[]> UShorts => AtOffsets((ushort)0, (ushort)1, (ushort)0xBEEF, ushort.MaxValue);
    public static IEnumerable<object[]> Ints => AtOffsets(0, -1, 1, 0x12345678, int.MinValue, int.MaxValue);
    public static IEnumerable<object[]> UInts => AtOffsets(0u, 1u, 0xDEADBEEFu, 0x80000000u, uint.MaxValue);
    public static IEnumerable<object[]> Longs => AtOffsets(0L, -1L, 0x0123456789ABCDEFL, long.MinValue, long.MaxValue);
    public static IEnumerable<object[]> ULongs => AtOffsets(0UL, 1UL, 0xFEDCBA9876543210UL, 0x8000000000000000UL, ulong.MaxValue);

    // Writes a recognisable pattern before and after the value, so a value that spills into its
    // neighbours or is read from the wrong place shows up.
    private static void RoundTrip<T>(int offset, T value, int expectedBits, Action<BitStream, T> write, Func<BitStream, T> read)
    {
        // The writer starts with four bytes, so larger offsets and values also make it grow.
        var writer = new BitStream(4);
        for (int i = 0; i < offset; i++)
            writer.WriteBool(i % 3 == 0);
        writer.Write(value, write);
        // The width is checked on its own, since a write and a read that were both too wide would
        // still agree with each other.
        Assert.Equal(offset + expectedBits, writer.Position);
        writer.WriteBits(0b1011, 4);

        var reader = new BitStream(writer.ToArray()) { Reading = true };
        for (int i = 0; i < offset; i++)
            Assert.Equal(i % 3 == 0, reader.ReadBool());
        Assert.Equal(value, read(reader));
        Assert.Equal(offset + expectedBits, reader.Position);
        Assert.Equal(0b1011UL, reader.ReadBits(4));
    }

    [Theory, MemberData(nameof(Bools))]
    public void Bool(int offset, bool value) => RoundTrip(offset, value, 1, (s, v) => s.WriteBool(v), s => s.ReadBool());

    [Theory, MemberData(nameof(Bytes))]
    public void Byte(int offset, byte value) => RoundTrip(offset, value, 8, (s, v) => s.WriteByte(v), s => s.ReadByte());

    [Theory, MemberData(nameof(Shorts))]
    public void Short(int offset, short value) => RoundTrip(offset, value, 16, (s, v) => s.WriteShort(v), s => s.ReadShort());

    [Theory, MemberData(nameof(UShorts))]
    public void UShort(int offset, ushort value) => RoundTrip(offset, value, 16, (s, v) => s.WriteUShort(v), s => s.ReadUShort());

    [Theory, MemberData(nameof(Ints))]
    public void Int(int offset, int value) => RoundTrip(offset, value, 32, (s, v) => s.WriteInt(v), s => s.ReadInt());

    [Theory, MemberData(nameof(UInts))]
    public void UInt(int offset, uint value) => RoundTrip(offset, value, 32, (s, v) => s.WriteUInt(v), s => s.ReadUInt());

    [Theory, MemberData(nameof(Longs))]
    public void Long(int offset, long value) => RoundTrip(offset, value, 64, (s, v) => s.WriteLong(v), s => s.ReadLong());

    [Theory, MemberData(nameof(ULongs))]
    public void ULong(int offset, ulong value) => RoundTrip(offset, value, 64, (s, v) => s.WriteULong(v), s => s.ReadULong());

    /// <summary>
    /// The Longs samples serve as raw values here, so no conversion or rounding can hide a lost
    /// bit.
    /// </summary>
    [Theory, MemberData(nameof(Longs))]
    public void Fixed64_travels_as_its_raw_value(int offset, long raw) =>
        RoundTrip(offset, Fixed64.FromRaw(raw), 64, (s, v) => s.WriteFixed64(v), s => s.ReadFixed64());

    /// <summary>
    /// Offset 13 with width 64 covers bits 13 to 76 and so touches two 64-bit words, while offset 0
    /// with width 64 fills one exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0UL)]
    [InlineData(5, 1, 1UL)]
    [InlineData(3, 7, 0x55UL)]
    [InlineData(1, 13, 0x1ABCUL)]
    [InlineData(7, 31, 0x7FFFFFFFUL)]
    [InlineData(3, 33, 0x1_2345_6789UL)]
    [InlineData(0, 63, 0x7FFF_FFFF_FFFF_FFFFUL)]
    [InlineData(0, 64, ulong.MaxValue)]
    [InlineData(13, 64, 0x8000_0000_0000_0001UL)]
    [InlineData(63, 64, 0xFEDC_BA98_7654_3210UL)]
    public void Bits_of_every_width(int offset, int count, ulong value) =>
        RoundTrip(offset, value, count, (s, v) => s.WriteBits(v, count), s => s.ReadBits(count));

    /// <summary>
    /// The delegate ignores its argument and writes the unmasked value, while RoundTrip compares
    /// with the masked one: of a value ending in FABC, 12 bits bring back 0xABC. Bits that leaked
    /// would damage the marker behind the value.
    /// </summary>
    [Theory]
    [InlineData(1, 0b1111UL, 1UL)]
    [InlineData(4, 0xFFFFUL, 0xFUL)]
    [InlineData(12, 0xFFFF_FFFF_FFFF_FABCUL, 0xABCUL)]
    public void Bits_above_the_count_are_not_written(int count, ulong value, ulong expected) =>
        RoundTrip(3, expected, count, (s, _) => s.WriteBits(value, count), s => s.ReadBits(count));

    /// <summary>
    /// A width of n bits holds -2^(n-1) to 2^(n-1) - 1, so one bit holds -1 and 0, and 17 bits hold
    /// -65536 to 65535. Reading must extend the sign: -2 in two bits is binary 10 and would
    /// otherwise come back as 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, -1)]
    [InlineData(2, -2)]
    [InlineData(2, 1)]
    [InlineData(8, -128)]
    [InlineData(8, 127)]
    [InlineData(17, -65536)]
    [InlineData(17, 65535)]
    [InlineData(31, -1073741824)]
    [InlineData(32, int.MinValue)]
    [InlineData(32, int.MaxValue)]
    public void Width_limited_int_keeps_its_sign(int bits, int value)
    {
        foreach (int offset in Offsets)
            RoundTrip(offset, value, bits, (s, v) => s.WriteInt(v, bits), s => s.ReadInt(bits));
    }

    /// <summary>
    /// Eight bits end at -128 and 127, so -129 and 128 are refused. 40000 would fit 16 bits
    /// unsigned but not signed. The range is checked before anything is written, so the position
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -2)]
    [InlineData(8, 128)]
    [InlineData(8, -129)]
    [InlineData(16, 40000)]
    [InlineData(31, int.MinValue)]
    public void Width_limited_int_rejects_a_value_outside_its_width(int bits, int value)
    {
        var stream = new BitStream();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteInt(value, bits));
        Assert.Contains($"{bits}-bit", e.Message);
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// The stream is empty and still in writing mode when ReadInt is called, so the width must be
    /// checked before the data.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(33)]
    [InlineData(-1)]
    public void Width_limited_int_rejects_an_impossible_width(int bits)
    {
        var stream = new BitStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteInt(0, bits));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.ReadInt(bits));
    }

    /// <summary>
    /// A count of zero is an error and not an empty write, so callers must skip the call
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65)]
    [InlineData(-8)]
    public void Bits_reject_an_impossible_count(int count)
    {
        var stream = new BitStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteBits(0, count));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.ReadBits(count));
    }

    [Fact]
    public void Two_way_serialize_writes_then_reads_every_type()
    {
        var written = new Record
        {
            Flag = true, B = 0xA5, S = -12345, US = 54321, I = -7, UI = 0xCAFEBABE, L = long.MinValue + 3,
            UL = ulong.MaxValue - 5, F = Fixed64.FromRaw(-98765), Text = "héllo", Bytes = [1, 2, 3], Narrow = -300,
        };
        var stream = new BitStream(1) { Writing = true };
        stream.WriteBool(true); // shifts everything off byte boundaries
        written.Serialize(stream);
        int end = stream.Position;

        var reader = new BitStream(stream.ToArray()) { Reading = true };
        Assert.True(reader.ReadBool());
        // The stale contents show that reading a null really overwrites the field instead of
        // leaving it alone.
        var read = new Record { Text = "stale", NoText = "stale", Bytes = [9], NoBytes = [9] };
        read.Serialize(reader);
        Assert.Equal(end, reader.Position);
        Assert.Equal(
            (written.Flag, written.B, written.S, written.US, written.I, written.UI, written.L, written.UL, written.F, written.Text, written.Narrow),
            (read.Flag, read.B, read.S, read.US, read.I, read.UI, read.L, read.UL, read.F, read.Text, read.Narrow));
        // Arrays are compared apart from the tuple, whose own equality would compare them by
        // reference.
        Assert.Equal(written.Bytes, read.Bytes);
        Assert.Null(read.NoText);
        Assert.Null(read.NoBytes);
    }

    private sealed class Record
    {
        public bool Flag;
        public byte B;
        public short S;
        public ushort US;
        public int I;
        public uint UI;
        public long L;
        public ulong UL;
        public Fixed64 F;
        public string? Text;
        public string? NoText;
        public byte[]? Bytes;
        public byte[]? NoBytes;
        public int Narrow;

        /// <summary>
        /// The stream's mode decides the direction: writing takes the value from the field, and
        /// reading assigns it through ref, which works with fields but not with properties. The
        /// call order is the format, so moving a line here changes both directions together.
        /// </summary>
        public void Serialize(BitStream s)
        {
            s.Serialize(ref Flag);
            s.Serialize(ref B);
            s.Serialize(ref S);
            s.Serialize(ref US);
            s.Serialize(ref I);
            s.Serialize(ref UI);
            s.Serialize(ref L);
            s.Serialize(ref UL);
            s.Serialize(ref F);
            s.Serialize(ref Text);
            s.Serialize(ref NoText);
            s.Serialize(ref Bytes);
            s.Serialize(ref NoBytes);
            // Eleven bits hold -1024 to 1023, which leaves room for the -300 used in the test.
            s.Serialize(ref Narrow, 11);
        }
    }
}

internal static class BitStreamTestExtensions
{
    /// <summary>
    /// Only calls the delegate and adds no bits of its own, so the position check in RoundTrip
    /// measures just the value.
    /// </summary>
    public static void Write<T>(this BitStream stream, T value, Action<BitStream, T> write) => write(stream, value);
}
