/*
 * Compares the bulk writes of `FrameSerializer` with single writes to the same kind of stream.
 * `OneByOne` and `InRuns` write the same values in the same order, and `WriteLead` first moves a
 * stored stream off a byte boundary. The checksum stream is compared by its CRC, with runs placed
 * around multiples of 4096 bytes. Other tests cover runs reserved first and filled afterwards, and
 * the cases where a raw run is refused or must not be used.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

// Runs of values handed over at once must give the stream exactly what the values written one by
// one give it: the same bits in a stored stream at any bit position, the same bytes to the CRC.
public class FrameSerializerRawRunTests
{
    private static readonly int[] Ints = [0, -1, 7, int.MinValue, int.MaxValue, 0x12345678, -99];

    private static readonly EntityHandle[] Handles =
        [EntityHandle.None, new EntityHandle(3, 1), new EntityHandle(70000, 12), EntityHandle.FromRaw(ulong.MaxValue)];

    /// <summary>
    /// 0 and 8 leave the stream on a byte boundary; 1, 3 and 13 leave it 1, 3 and 5 bits into a
    /// byte.
    /// </summary>
    public static TheoryData<int> LeadingBits => new() { 0, 1, 3, 8, 13 };

    private static void WriteLead(BitStream stream, int bits)
    {
        for (int i = 0; i < bits; i++)
        {
            // Mixes set and clear bits, so a run that overwrites the bits already in its first
            // byte shows up.
            stream.WriteBool(i % 3 == 0);
        }
    }

    /// <summary>
    /// The reference for `InRuns`: values, order and widths must match there, so a change to one
    /// needs the same change in the other. Together they come to 28 + 32 + 16 + 1 = 77 bytes.
    /// </summary>
    private static void OneByOne(BitStream stream)
    {
        foreach (int v in Ints)
        {
            stream.WriteInt(v);
        }
        foreach (var h in Handles)
        {
            stream.WriteULong(h.Raw);
        }
        stream.WriteLong(Fixed64.FromRaw(-5).RawValue);
        stream.WriteLong(Fixed64.FromRaw(1L << 40).RawValue);
        stream.WriteByte(0xA5);
    }

    private static void InRuns(FrameSerializer serializer)
    {
        serializer.WriteInts(Ints);
        serializer.WriteHandles(Handles);
        Fixed64[] numbers = [Fixed64.FromRaw(-5), Fixed64.FromRaw(1L << 40)];
        serializer.SerializeArray<Fixed64>(numbers);
        byte[] tail = [0xA5];
        serializer.SerializeArray<byte>(tail);
    }

    [Theory]
    [MemberData(nameof(LeadingBits))]
    public void A_stored_stream_gets_the_same_bits_at_any_position(int leadingBits)
    {
        var expected = new BitStream();
        WriteLead(expected, leadingBits);
        OneByOne(expected);

        var actual = new BitStream(4);
        WriteLead(actual, leadingBits);
        var serializer = new FrameSerializer(actual, writing: true);
        Assert.True(serializer.CanWriteRaw);
        InRuns(serializer);

        // Positions count bits, while `ToArray` rounds up to whole bytes, so a few surplus zero
        // bits at the end would show only here.
        Assert.Equal(expected.Position, actual.Position);
        Assert.Equal(expected.ToArray(), actual.ToArray());
    }

    [Fact]
    public void The_checksum_stream_gets_the_same_bytes()
    {
        var expected = new FrameChecksumerBitStream();
        expected.Reset(77);
        OneByOne(expected);

        var actual = new FrameChecksumerBitStream();
        actual.Reset(77);
        var serializer = new FrameSerializer(actual, writing: true);
        Assert.True(serializer.CanWriteRaw);
        InRuns(serializer);

        Assert.Equal(expected.Checksum, actual.Checksum);
    }

    [Fact]
    public void Runs_read_back_value_by_value()
    {
        var stream = new BitStream();
        // A single bit in front puts the values that follow across byte boundaries, for the runs
        // as well as for the reads.
        stream.WriteBool(true);
        InRuns(new FrameSerializer(stream, writing: true));

        var read = new BitStream(stream.ToArray());
        Assert.True(read.ReadBool());
        foreach (int v in Ints)
        {
            Assert.Equal(v, read.ReadInt());
        }
        foreach (var h in Handles)
        {
            Assert.Equal(h.Raw, read.ReadULong());
        }
        Assert.Equal(-5L, read.ReadLong());
        Assert.Equal(1L << 40, read.ReadLong());
        Assert.Equal(0xA5, read.ReadByte());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4093)]
    [InlineData(4096)]
    [InlineData(5000)]
    public void A_reserved_run_counts_as_the_bytes_it_is_filled_with(int before)
    {
        // The lead puts the reserved run at the start of the stream, three bytes short of 4096,
        // exactly at 4096, or beyond it.
        var lead = new byte[before];
        new System.Random(before).NextBytes(lead);
        var run = new byte[FrameSerializer.MAX_RESERVED_RAW_BYTES];
        new System.Random(7).NextBytes(run);

        var stream = new FrameChecksumerBitStream();
        stream.Reset(3);
        var serializer = new FrameSerializer(stream, writing: true);
        serializer.WriteRaw(lead);
        // The run counts as written once it is reserved, and its content is filled in through the
        // span afterwards. It has to be filled before the next write or checksum read, which may
        // fold the bytes in.
        Assert.True(serializer.TryReserveRaw(run.Length, out var into));
        run.CopyTo(into);
        serializer.WriteInt(1);

        byte[] all = [.. lead, .. run, 1, 0, 0, 0];
        Assert.Equal(Crc64.Compute(all, 3), stream.Checksum);
        // One byte over the limit is refused with false rather than an exception, so callers must
        // check the result and write another way.
        Assert.False(serializer.TryReserveRaw(FrameSerializer.MAX_RESERVED_RAW_BYTES + 1, out _));
    }

    [Fact]
    public void Only_the_checksum_stream_hands_out_runs()
    {
        var stored = new FrameSerializer(new BitStream(), writing: true);
        Assert.False(stored.TryReserveRaw(8, out _));
        // A refusal must not move the stream, so the caller can still write the same values
        // normally.
        Assert.Equal(0, stored.Stream.Position);
    }

    [Fact]
    public void Raw_runs_are_refused_while_reading()
    {
        var reading = new FrameSerializer(new BitStream(new byte[16]), writing: false);
        Assert.False(reading.CanWriteRaw);
        Assert.Throws<InvalidOperationException>(() => reading.WriteRaw([1, 2, 3, 4]));
    }

    [Fact]
    public void An_array_of_a_type_without_a_raw_image_goes_element_by_element()
    {
        // A bool is one bit in a stored stream but a byte in memory, so it must never go as a run.
        Assert.False(ElementSerializers.IsRawImage<bool>());
        Assert.True(ElementSerializers.IsRawImage<Fixed64>());
        var stream = new BitStream();
        bool[] flags = [true, false, true];
        new FrameSerializer(stream, writing: true).SerializeArray<bool>(flags);
        Assert.Equal(3, stream.Position);
        // The first flag goes to the lowest bit: true, false, true gives 1 + 0 + 4 = 0b101. As a
        // run, the same flags would have taken three bytes.
        Assert.Equal(new byte[] { 0b101 }, stream.ToArray());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 8)]
    [InlineData(5, 17)]
    [InlineData(7, 64)]
    [InlineData(3, 4095)]
    [InlineData(3, 4096)]
    [InlineData(3, 9000)]
    public void A_byte_run_is_the_same_bits_as_its_bytes_one_by_one(int leadingBits, int length)
    {
        var run = new byte[length];
        new System.Random(length).NextBytes(run);
        var expected = new BitStream();
        WriteLead(expected, leadingBits);
        foreach (byte b in run)
        {
            expected.WriteByte(b);
        }
        var actual = new BitStream(1);
        WriteLead(actual, leadingBits);
        actual.WriteBytes(run);
        Assert.Equal(expected.ToArray(), actual.ToArray());
    }

    /// <summary>
    /// The totals before the final int are 4095, 4096, 4097, 4096, 4095 and 8193 bytes: one short
    /// of a multiple of 4096, exactly on it, or one past.
    /// </summary>
    [Theory]
    [InlineData(4090, 5)]
    [InlineData(4090, 6)]
    [InlineData(4090, 7)]
    [InlineData(100, 3996)]
    [InlineData(100, 3995)]
    [InlineData(1, 8192)]
    public void Checksum_runs_that_meet_the_block_end_fold_like_their_bytes(int before, int length)
    {
        var lead = new byte[before];
        var run = new byte[length];
        new System.Random(before + length).NextBytes(lead);
        new System.Random(length).NextBytes(run);
        var stream = new FrameChecksumerBitStream();
        stream.Reset(5);
        foreach (byte b in lead)
        {
            stream.WriteByte(b);
        }
        stream.WriteBytes(run);
        // After a total of 4095 bytes, this int has one byte before the 4096 mark and three after
        // it, so a block left in a wrong state by the run spoils the checksum.
        stream.WriteInt(-2);
        byte[] all = [.. lead, .. run, 0xFE, 0xFF, 0xFF, 0xFF];
        Assert.Equal(Crc64.Compute(all, 5), stream.Checksum);
    }
}
