/*
 * Tests how BitStream stores values of variable length: strings, byte arrays and raw byte runs.
 * Round-trip tests go through WrittenAt, which puts padding bits before the value and a three-bit
 * marker after it, then returns a reader placed on the value. Reading the marker afterwards shows
 * that the read consumed exactly the bits written. The layout tests count bits or compare bytes
 * directly, so they pin the stored format itself.
 */
using System.Text;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Serialization;

public class BitStreamBlockTests
{
    public static TheoryData<int, string?> Strings => new()
    {
        { 0, null }, { 3, null }, { 0, "" }, { 5, "" }, { 0, "a" }, { 1, "plain ascii" },
        { 7, "héllo wörld ✓ 🎮" }, { 4, new string('x', 300) }, { 2, "nul\0inside" },
    };

    /// <summary>
    /// Offset 0 is raised to 1 because WriteBits refuses a count of zero, so the value starts at
    /// bit 1 at the earliest. System.Math is spelled out because Math alone would bind to the
    /// Darvok.Deterministic.Math namespace.
    /// </summary>
    private static BitStream WrittenAt(int offset, Action<BitStream> write)
    {
        var stream = new BitStream(2);
        stream.WriteBits(0x5A5A5A5A5A5A5A5A, System.Math.Max(offset, 1));
        write(stream);
        stream.WriteBits(0b110, 3);
        return new BitStream(stream.ToArray()) { Reading = true, Position = System.Math.Max(offset, 1) };
    }

    [Theory, MemberData(nameof(Strings))]
    public void Strings_round_trip_and_null_stays_null(int offset, string? value)
    {
        var reader = WrittenAt(offset, s => s.WriteString(value));
        string? read = reader.ReadString();
        Assert.Equal(value, read);
        if (value == null)
            Assert.Null(read);
        Assert.Equal(0b110UL, reader.ReadBits(3));
    }

    [Fact]
    public void String_layout_is_absent_bit_then_byte_count_then_utf8()
    {
        var stream = new BitStream();
        stream.WriteString(null);
        Assert.Equal(1, stream.Position);
        stream.Reset();

        // One flag bit, a 16-bit count and two UTF-8 bytes make 33 bits. The count is in bytes, so
        // this single character gives 2.
        stream.WriteString("é");
        Assert.Equal(1 + 16 + 16, stream.Position);
        stream.Reset();
        stream.Reading = true;
        Assert.False(stream.ReadBool());
        Assert.Equal(2, stream.ReadUShort());
        Assert.Equal(0xC3, stream.ReadByte());
        Assert.Equal(0xA9, stream.ReadByte());
    }

    [Fact]
    public void Empty_string_takes_its_count_and_no_bytes()
    {
        var stream = new BitStream();
        stream.WriteString("");
        Assert.Equal(17, stream.Position);
    }

    [Fact]
    public void The_longest_string_fits_and_one_byte_more_is_refused()
    {
        // 32767 two-byte characters and one x make 65535 bytes, the most a 16-bit count can hold.
        string longest = new string('é', BitStream.MAX_STRING_BYTES / 2) + "x";
        Assert.Equal(65535, Encoding.UTF8.GetByteCount(longest));
        var reader = WrittenAt(3, s => s.WriteString(longest));
        Assert.Equal(longest, reader.ReadString());

        var stream = new BitStream();
        var e = Assert.Throws<ArgumentException>(() => stream.WriteString(longest + "y"));
        Assert.Contains("65536 bytes", e.Message);
        Assert.Contains("65535", e.Message);
        // The size is checked before the flag bit goes out, so the position has not moved.
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// A lone surrogate has no UTF-8 form, so this text is altered on writing instead of being
    /// refused.
    /// </summary>
    [Fact]
    public void An_unpaired_surrogate_is_written_as_the_replacement_character()
    {
        var reader = WrittenAt(1, s => s.WriteString("a\uD800b"));
        Assert.Equal("a\uFFFDb", reader.ReadString());
    }

    public static TheoryData<int, byte[]?> Arrays => new()
    {
        { 0, null }, { 5, null }, { 0, [] }, { 3, [] }, { 1, [0xFF] }, { 7, [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { 0, Enumerable.Range(0, 1000).Select(i => (byte)(i * 31)).ToArray() },
    };

    [Theory, MemberData(nameof(Arrays))]
    public void Byte_arrays_round_trip_and_null_stays_null(int offset, byte[]? value)
    {
        var reader = WrittenAt(offset, s => s.WriteByteArray(value));
        Assert.Equal(value, reader.ReadByteArray());
        Assert.Equal(0b110UL, reader.ReadBits(3));
    }

    /// <summary>
    /// Null is stored as length -1, hence the four 0xFF bytes, and not as a flag bit like a null
    /// string.
    /// </summary>
    [Fact]
    public void Byte_array_layout_is_a_32_bit_length_then_the_bytes()
    {
        var stream = new BitStream();
        stream.WriteByteArray(null);
        stream.WriteByteArray([0xAB]);
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0xAB }, stream.ToArray());
    }

    /// <summary>
    /// Raw runs carry no length, so the reader must size its own array to match.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 17)]
    [InlineData(0, 64)]
    public void Raw_bytes_round_trip_at_any_offset(int offset, int length)
    {
        byte[] bytes = Enumerable.Range(0, length).Select(i => (byte)(255 - i * 3)).ToArray();
        var reader = WrittenAt(offset, s => s.WriteBytes(bytes));
        var read = new byte[length];
        reader.ReadBytes(read);
        Assert.Equal(bytes, read);
        Assert.Equal(0b110UL, reader.ReadBits(3));
    }
}
