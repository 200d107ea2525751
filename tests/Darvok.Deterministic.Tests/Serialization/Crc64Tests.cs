/*
 * Checks `Crc64` against `Reference`, a slow CRC built one bit at a time, and against a known
 * check value. Single bytes, short slices at shifted starts, long runs, chained calls and
 * fixed-width integer updates all have to agree with it. The starting value is passed in as an
 * argument and the result is the bare register, so one call's result can seed the next. Random
 * inputs use fixed seeds, so a failure repeats on the next run.
 */
using System.Buffers.Binary;
using System.Text;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class Crc64Tests
{
    // Bit-at-a-time over the reflected polynomial: no table, so a wrong table entry or a wrong
    // slice shows up as a mismatch against this.
    private static ulong Reference(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        // The byte enters at the low end because the polynomial is reflected. From a zero
        // register, 0x80 takes seven plain shifts to reach bit 0, and the eighth step shifts it
        // out and leaves exactly the polynomial constant.
        foreach (byte b in data)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0x95AC9329AC4BC9B5UL : crc >> 1;
        }
        return crc;
    }

    [Fact]
    public void Check_value_of_123456789_matches_the_published_one()
    {
        Assert.Equal(0xE9C6D914C4B8D9CAUL, Crc64.Compute(Encoding.ASCII.GetBytes("123456789")));
    }

    [Fact]
    public void Reflected_polynomial_is_the_bit_reversal_of_the_polynomial()
    {
        ulong reversed = 0;
        // Bit i lands at bit 63 - i, so bit 0 of the polynomial becomes bit 63 of the reflected
        // form.
        for (int i = 0; i < 64; i++)
            reversed |= ((Crc64.POLYNOMIAL >> i) & 1) << (63 - i);
        Assert.Equal(Crc64.REFLECTED_POLYNOMIAL, reversed);
    }

    [Fact]
    public void Empty_input_returns_the_initial_value()
    {
        // With no bytes to fold, the seed must come back unchanged. A hidden inversion at the
        // start or end would break this, and with it the chaining of calls.
        Assert.Equal(0UL, Crc64.Compute([]));
        Assert.Equal(0x1234UL, Crc64.Compute([], 0x1234));
    }

    [Fact]
    public void Every_single_byte_matches_the_bitwise_reference()
    {
        for (int b = 0; b < 256; b++)
        {
            Assert.Equal(Reference([(byte)b]), Crc64.UpdateByte(0, (byte)b));
            Assert.Equal(Reference([(byte)b], ulong.MaxValue), Crc64.UpdateByte(ulong.MaxValue, (byte)b));
        }
    }

    [Fact]
    public void Compute_matches_the_bitwise_reference_for_every_length_and_alignment()
    {
        var random = new System.Random(7);
        var data = new byte[100];
        random.NextBytes(data);
        // Eight consecutive starts cover each offset within an 8-byte word, and the lengths run
        // from empty up to the rest of the array.
        for (int start = 0; start < 8; start++)
        {
            for (int length = 0; length <= data.Length - start; length++)
            {
                ReadOnlySpan<byte> slice = data.AsSpan(start, length);
                Assert.Equal(Reference(slice, 0x0123456789ABCDEFUL), Crc64.Compute(slice, 0x0123456789ABCDEFUL));
            }
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(79)]
    [InlineData(128)]
    [InlineData(191)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(2048 + 7)]
    [InlineData(5000)]
    public void Compute_matches_the_bitwise_reference_over_long_runs(int length)
    {
        // The three extra bytes let starts 0 to 2 each take a slice of the full length.
        var data = new byte[length + 3];
        new System.Random(length).NextBytes(data);
        for (int start = 0; start < 3; start++)
        {
            ReadOnlySpan<byte> slice = data.AsSpan(start, length);
            Assert.Equal(Reference(slice), Crc64.Compute(slice));
            Assert.Equal(Reference(slice, 0xFEDCBA9876543210UL), Crc64.Compute(slice, 0xFEDCBA9876543210UL));
            // The table path runs on processors without a carry-less multiply; check it here too.
            Assert.Equal(Reference(slice, 0xFEDCBA9876543210UL), Crc64.ComputeTables(slice, 0xFEDCBA9876543210UL));
        }
    }

    [Fact]
    public void Compute_continues_from_a_previous_result()
    {
        byte[] data = Encoding.ASCII.GetBytes("123456789 and then some more bytes");
        ulong whole = Crc64.Compute(data);
        // The first part's result seeds the second. The text has 34 bytes, so there are 35 splits,
        // and the first and last leave one side empty.
        for (int split = 0; split <= data.Length; split++)
            Assert.Equal(whole, Crc64.Compute(data.AsSpan(split), Crc64.Compute(data.AsSpan(0, split))));
    }

    [Theory]
    [InlineData(0UL, 0UL)]
    [InlineData(0UL, ulong.MaxValue)]
    [InlineData(ulong.MaxValue, 0UL)]
    [InlineData(0x0123456789ABCDEFUL, 0xFEDCBA9876543210UL)]
    [InlineData(42UL, 0x8000000000000001UL)]
    public void Value_updates_equal_the_crc_of_their_little_endian_bytes(ulong seed, ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        Assert.Equal(Reference(bytes, seed), Crc64.UpdateUInt64(seed, value));
        // The cast keeps the low 32 bits, which are the first four little-endian bytes, so one
        // buffer serves each width: 0xFEDCBA9876543210 starts with 10 32 54 76, the bytes of
        // 0x76543210.
        Assert.Equal(Reference(bytes[..4], seed), Crc64.UpdateUInt32(seed, (uint)value));
        Assert.Equal(Reference(bytes[..2], seed), Crc64.UpdateUInt16(seed, (ushort)value));
        Assert.Equal(Reference(bytes[..1], seed), Crc64.UpdateByte(seed, (byte)value));
    }

    [Fact]
    public void Value_updates_match_the_reference_over_many_seeded_values()
    {
        var random = new System.Random(11);
        Span<byte> bytes = stackalloc byte[8];
        for (int i = 0; i < 2000; i++)
        {
            // `NextInt64` never returns a negative number, so bit 63 would stay clear; the shifted
            // second draw can set it.
            ulong seed = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 40);
            ulong value = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 33);
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
            Assert.Equal(Reference(bytes, seed), Crc64.UpdateUInt64(seed, value));
            Assert.Equal(Reference(bytes[..4], seed), Crc64.UpdateUInt32(seed, (uint)value));
            Assert.Equal(Reference(bytes[..2], seed), Crc64.UpdateUInt16(seed, (ushort)value));
        }
    }
}
