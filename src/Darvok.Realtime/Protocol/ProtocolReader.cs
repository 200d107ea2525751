/*
 * Decodes one message from a span by moving a position forward, and throws ProtocolException when
 * a check fails. ReadByte and Take consume the bytes; the other reads are built on them. The
 * reader is a mutable struct, so it is passed by ref: a copy would advance on its own and leave
 * the caller's position behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Darvok.Realtime.Protocol;

/// <summary>
/// Reads one message. Every length is checked against the bytes that are left before anything is
/// allocated, so a hostile count cannot make the reader allocate more than the message holds.
/// </summary>
public ref struct ProtocolReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public ProtocolReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    public byte ReadByte()
    {
        if (_position >= _data.Length)
        {
            throw new ProtocolException("The message ends early.");
        }
        return _data[_position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("A flag is neither 0 nor 1."),
    };

    /// <summary>
    /// Takes seven bits per byte, lowest group first, while the high bit is set: 0xAC 0x02 gives 44
    /// + (2 &lt;&lt; 7) = 300. A tenth byte with the high bit still set throws.
    /// </summary>
    public ulong ReadVarUInt()
    {
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte();
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw new ProtocolException("A number is too long.");
    }

    public long ReadVarLong()
    {
        var raw = ReadVarUInt();
        // Undoes zigzag coding, which keeps small negative numbers short: 0, 1, 2, 3 become 0, -1,
        // 1, -2. For 3, the shift gives 1 and the XOR with -1 flips it to -2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    public int ReadVarInt()
    {
        var value = ReadVarLong();
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw new ProtocolException("A number is out of range.");
        }
        return (int)value;
    }

    public long ReadInt64()
    {
        var span = Take(8);
        return BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    public int ReadCount()
    {
        var count = ReadVarUInt();
        // Compared before the cast, so a huge count cannot turn negative. The limit also suits
        // element counts, since each element takes at least one byte.
        if (count > (ulong)Remaining)
        {
            throw new ProtocolException("A count exceeds the message.");
        }
        return (int)count;
    }

    public string ReadString()
    {
        var count = ReadCount();
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("A string is not valid UTF-8.");
        }
    }

    public byte[] ReadBytes() => Take(ReadCount()).ToArray();

    public string[] ReadStrings()
    {
        var count = ReadCount();
        var values = new string[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = ReadString();
        }
        return values;
    }

    public PropertyTable ReadProperties()
    {
        var count = ReadCount();
        var table = new PropertyTable(count);
        for (var i = 0; i < count; i++)
        {
            var key = ReadString();
            // The indexer lets a repeated key keep its last value, where Add would throw.
            table[key] = PropertyValues.Read(ref this);
        }
        return table;
    }

    public bool? ReadOptionalBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        2 => null,
        _ => throw new ProtocolException("A flag is out of range."),
    };

    public int? ReadOptionalVarInt() => ReadBool() ? ReadVarInt() : null;

    public string? ReadOptionalString() => ReadBool() ? ReadString() : null;

    public PropertyTable? ReadOptionalProperties() => ReadBool() ? ReadProperties() : null;

    public string[]? ReadOptionalStrings() => ReadBool() ? ReadStrings() : null;

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new ProtocolException("The message ends early.");
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    /// <summary>
    /// Call it after the last field; the reads only notice a message that is too short.
    /// </summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new ProtocolException("The message has trailing bytes.");
        }
    }

    /// <summary>
    /// No byte order mark, and throw on invalid bytes instead of replacing them, which ReadString
    /// relies on.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
