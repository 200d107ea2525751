/*
 * Pins how BitStream manages its buffer, position and mode. A stream either grows on demand or is
 * fixed over a caller's array, and the tests cover both kinds. Position counts bits and is shared
 * by reading and writing, so the tests call Reset before reading back what they wrote. ToArray and
 * WrittenSpan cover only the bytes up to Position, so moving it also changes how much output there
 * is.
 */
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class BitStreamBufferTests
{
    /// <summary>
    /// Bit 0 is the bool, bits 1 and 2 hold binary 10 with the low bit first, and the 0xFF covers
    /// bits 3 to 10. So bit 1 is the only zero in the first byte, and three ones spill into the
    /// second.
    /// </summary>
    [Fact]
    public void Bits_fill_each_byte_from_the_least_significant_bit()
    {
        var stream = new BitStream();
        stream.WriteBool(true);
        stream.WriteBits(0b10, 2);
        stream.WriteByte(0xFF);
        Assert.Equal(new byte[] { 0b1111_1101, 0b0000_0111 }, stream.ToArray());
    }

    [Fact]
    public void Byte_aligned_values_land_as_little_endian_bytes()
    {
        var stream = new BitStream();
        stream.WriteInt(0x12345678);
        stream.WriteUShort(0xBEEF);
        stream.WriteLong(0x0102030405060708);
        Assert.Equal(new byte[] { 0x78, 0x56, 0x34, 0x12, 0xEF, 0xBE, 8, 7, 6, 5, 4, 3, 2, 1 }, stream.ToArray());
    }

    /// <summary>
    /// Capacity is not content: even a stream over a three-byte array yields an empty ToArray until
    /// something is written.
    /// </summary>
    [Fact]
    public void New_streams_start_writing_at_position_zero()
    {
        foreach (var stream in new[] { new BitStream(), new BitStream(0), new BitStream(new byte[3]), new BitStream(new byte[3], 2) })
        {
            Assert.True(stream.Writing);
            Assert.False(stream.Reading);
            Assert.Equal(0, stream.Position);
            Assert.Equal(0, stream.BytesRequired);
            Assert.Empty(stream.ToArray());
        }
    }

    [Fact]
    public void Reading_is_the_opposite_of_writing()
    {
        var stream = new BitStream { Reading = true };
        Assert.False(stream.Writing);
        stream.Writing = true;
        Assert.False(stream.Reading);
    }

    /// <summary>
    /// After one bool and 10,000 ints the position is 320001 bits, which rounds up to 40001 bytes.
    /// The leading bool keeps the ints off byte boundaries, so growth has to carry over partly
    /// filled bytes.
    /// </summary>
    [Fact]
    public void Growable_stream_starts_small_and_keeps_everything_as_it_grows()
    {
        var stream = new BitStream(1);
        Assert.False(stream.IsFixedSize);
        Assert.Equal(8, stream.CapacityBits);
        stream.WriteBool(true);
        for (int i = 0; i < 10_000; i++)
            stream.WriteInt(i * 7919 - 5000);
        Assert.Equal(1 + 10_000 * 32, stream.Position);
        Assert.True(stream.CapacityBits >= stream.Position);
        Assert.Equal((stream.Position + 7) / 8, stream.BytesRequired);
        Assert.Equal(stream.BytesRequired, stream.ToArray().Length);

        stream.Reset();
        stream.Reading = true;
        Assert.True(stream.ReadBool());
        for (int i = 0; i < 10_000; i++)
            Assert.Equal(i * 7919 - 5000, stream.ReadInt());
    }

    /// <summary>
    /// The capacity of 24 bits comes from the length argument, 3 bytes, and not from the ten-byte
    /// array.
    /// </summary>
    [Fact]
    public void Fixed_stream_reports_its_length_as_capacity()
    {
        var stream = new BitStream(new byte[10], 3);
        Assert.True(stream.IsFixedSize);
        Assert.Equal(24, stream.CapacityBits);
        Assert.Equal(24, stream.RemainingBits);
        stream.WriteBits(0, 5);
        Assert.Equal(19, stream.RemainingBits);
    }

    [Fact]
    public void Reset_goes_back_to_the_start_and_keeps_mode_and_buffer()
    {
        var buffer = new byte[4];
        var stream = new BitStream(buffer) { Reading = true };
        stream.ReadInt();
        stream.Reset();
        Assert.Equal(0, stream.Position);
        Assert.True(stream.Reading);
        stream.Writing = true;
        // -2 is 0xFFFFFFFE, and finding it in the caller's array shows that Reset kept the same
        // buffer.
        stream.WriteInt(-2);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, buffer);
    }

    [Fact]
    public void A_reused_buffer_hands_out_no_bits_from_its_earlier_use()
    {
        // Only one bit is written, yet the other seven bits of that byte must come out as zero.
        // Otherwise equal content would give different bytes depending on what the buffer held
        // before.
        var stream = new BitStream(new byte[] { 0xFF, 0xFF, 0xFF });
        stream.WriteBool(false);
        Assert.Equal(new byte[] { 0 }, stream.ToArray());

        var growable = new BitStream();
        growable.WriteLong(-1);
        growable.Reset();
        growable.WriteBits(0b101, 3);
        Assert.Equal(new byte[] { 0b101 }, growable.ToArray());
        Assert.Equal(new byte[] { 0b101 }, growable.WrittenSpan.ToArray());
    }

    /// <summary>
    /// The int occupies bits 3 to 34 and the four-bit field starts at bit 35, in the same byte, so
    /// the patch must not clear what lies above it. Restoring the saved end matters before taking
    /// output, as Position decides how much counts as written.
    /// </summary>
    [Fact]
    public void Going_back_to_patch_a_field_keeps_the_bits_after_it()
    {
        var stream = new BitStream();
        stream.WriteBits(0b111, 3);
        int header = stream.Position;
        stream.WriteInt(0);
        stream.WriteBits(0b1011, 4);
        int end = stream.Position;

        stream.Position = header;
        stream.WriteInt(0x7ABCDEF1);
        stream.Position = end;

        stream.Reset();
        stream.Reading = true;
        Assert.Equal(0b111UL, stream.ReadBits(3));
        Assert.Equal(0x7ABCDEF1, stream.ReadInt());
        Assert.Equal(0b1011UL, stream.ReadBits(4));
    }

    [Fact]
    public void Fixed_stream_writes_only_into_its_own_buffer()
    {
        var buffer = new byte[4];
        var stream = new BitStream(buffer);
        // The cast needs unchecked because the constant is above int.MaxValue.
        stream.WriteInt(unchecked((int)0xA1B2C3D4));
        Assert.Equal(new byte[] { 0xD4, 0xC3, 0xB2, 0xA1 }, buffer);
        Assert.Equal(buffer, stream.WrittenSpan.ToArray());
        Assert.NotSame(buffer, stream.ToArray());
    }

    [Fact]
    public void Set_buffer_switches_to_a_new_fixed_buffer_at_the_start()
    {
        var stream = new BitStream(new byte[8]) { Reading = true };
        stream.ReadInt();
        // The fifth byte lies past the given length, so it must stay unreadable.
        stream.SetBuffer([0x05, 0, 0, 0, 0xFF], 4);
        Assert.Equal(0, stream.Position);
        Assert.Equal(32, stream.CapacityBits);
        Assert.True(stream.Reading);
        Assert.Equal(5, stream.ReadInt());
        Assert.Throws<BitStreamException>(() => stream.ReadByte());
    }

    [Fact]
    public void Set_buffer_makes_a_growable_stream_fixed()
    {
        var stream = new BitStream();
        stream.WriteLong(1);
        stream.SetBuffer(new byte[2], 2);
        Assert.True(stream.IsFixedSize);
        Assert.Equal(16, stream.CapacityBits);
        // Sixteen bits fill the new buffer, and the next bit throws, since the stream can no
        // longer grow.
        stream.WriteShort(-1);
        Assert.Throws<BitStreamException>(() => stream.WriteBool(true));
    }

    [Fact]
    public void Set_buffer_refuses_bad_lengths()
    {
        var stream = new BitStream(new byte[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.SetBuffer(new byte[4], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.SetBuffer(new byte[4], -1));
        Assert.Throws<ArgumentNullException>(() => stream.SetBuffer(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BitStream(new byte[4], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BitStream(-1));
        Assert.Throws<ArgumentNullException>(() => new BitStream(null!));
    }

    /// <summary>
    /// Position 32 is the end of the four bytes and is allowed, as a full stream stands there; 33
    /// is the first one refused.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(33)]
    public void Fixed_stream_rejects_a_position_outside_its_buffer(int position)
    {
        var stream = new BitStream(new byte[4]);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = position);
        stream.Position = 32;
        Assert.Equal(32, stream.Position);
    }

    /// <summary>
    /// Setting Position past the capacity enlarges the buffer instead of throwing, so 1000 bits
    /// give 125 bytes without any write. int.MaxValue is still refused, so growth has an upper
    /// limit.
    /// </summary>
    [Fact]
    public void Growable_stream_grows_to_reach_a_position()
    {
        var stream = new BitStream(1);
        stream.Position = 1000;
        Assert.True(stream.CapacityBits >= 1000);
        Assert.Equal(125, stream.ToArray().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = int.MaxValue);
    }
}
