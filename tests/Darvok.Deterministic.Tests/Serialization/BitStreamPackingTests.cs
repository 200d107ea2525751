/*
 * Compares BitStream's bit packing with a simple model. RandomWrites makes a seeded list of values
 * and widths, the first test expands it to single bits, and Pack turns those into the expected
 * bytes. The second test keeps a bool array in step with overwrites at random positions and
 * compares the two at the end. Fixed seeds make a failure repeatable.
 */
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

// System.Random runs of writes checked against a plain list of bits, over buffers that start dirty, so
// the word-at-a-time and byte-at-a-time packing paths and the switch between them are all covered.
public class BitStreamPackingTests
{
    /// <summary>
    /// Bit i goes to byte i / 8 at place i % 8, so bit 10 sets 0x04 in byte 1. Unused bits of the
    /// last byte stay zero, and the stream has to match that.
    /// </summary>
    private static byte[] Pack(List<bool> bits)
    {
        var bytes = new byte[(bits.Count + 7) / 8];
        for (int i = 0; i < bits.Count; i++)
            if (bits[i])
                bytes[i >> 3] |= (byte)(1 << (i & 7));
        return bytes;
    }

    private static List<(ulong Value, int Count)> RandomWrites(int seed, int totalBits)
    {
        var random = new System.Random(seed);
        var writes = new List<(ulong, int)>();
        for (int bits = 0; bits < totalBits;)
        {
            // The last write is cut short so that the widths add up to exactly totalBits.
            int count = System.Math.Min(random.Next(1, 65), totalBits - bits);
            // NextInt64 is never negative, so the shifted Next is what can set the top bit. Bits
            // above count may be set too, and WriteBits must drop them.
            writes.Add(((ulong)random.NextInt64() ^ ((ulong)random.Next() << 33), count));
            bits += count;
        }
        return writes;
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 63)]
    [InlineData(3, 64)]
    [InlineData(4, 65)]
    [InlineData(5, 1000)]
    [InlineData(6, 4099)]
    public void Writes_pack_like_a_list_of_bits_and_read_back(int seed, int totalBits)
    {
        var writes = RandomWrites(seed, totalBits);
        var expected = new List<bool>();
        foreach (var (value, count) in writes)
            for (int i = 0; i < count; i++)
                expected.Add(((value >> i) & 1) != 0);
        byte[] packed = Pack(expected);

        // A fixed stream sized exactly to the data, over a dirty buffer with a marked tail.
        var buffer = Enumerable.Repeat((byte)0xFF, packed.Length + 9).ToArray();
        var fixedStream = new BitStream(buffer, packed.Length);
        var growable = new BitStream(1);
        // These ones stay behind after Reset, so a write that merges with old bits would show.
        growable.WriteBits(ulong.MaxValue, 64);
        growable.WriteBits(ulong.MaxValue, 64);
        growable.Reset();
        foreach (var (value, count) in writes)
        {
            fixedStream.WriteBits(value, count);
            growable.WriteBits(value, count);
        }

        Assert.Equal(packed, fixedStream.ToArray());
        Assert.Equal(packed, growable.ToArray());
        Assert.All(buffer.Skip(packed.Length), b => Assert.Equal(0xFF, b));

        fixedStream.Reset();
        fixedStream.Reading = true;
        // A shift by 64 acts as a shift by 0 in C#, so the mask would be 0 for a full-width value;
        // hence the separate case.
        foreach (var (value, count) in writes)
            Assert.Equal(count == 64 ? value : value & ((1UL << count) - 1), fixedStream.ReadBits(count));
        Assert.Equal(totalBits, fixedStream.Position);
    }

    [Fact]
    public void Overwriting_inside_written_data_changes_only_the_bits_written()
    {
        var random = new System.Random(42);
        var reference = new bool[3000];
        var stream = new BitStream(new byte[reference.Length / 8]);
        for (int i = 0; i < reference.Length; i++)
            reference[i] = random.Next(2) == 1;
        foreach (bool bit in reference)
            stream.WriteBool(bit);

        for (int round = 0; round < 500; round++)
        {
            int count = random.Next(1, 65);
            // The upper bound is exclusive, so a write can end exactly on the last bit but not
            // beyond it.
            int at = random.Next(0, reference.Length - count + 1);
            ulong value = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 40);
            stream.Position = at;
            stream.WriteBits(value, count);
            for (int i = 0; i < count; i++)
                reference[at + i] = ((value >> i) & 1) != 0;
        }

        // ToArray stops at Position, which the last round left wherever its write ended.
        stream.Position = reference.Length;
        Assert.Equal(Pack(reference.ToList()), stream.ToArray());
    }
}
