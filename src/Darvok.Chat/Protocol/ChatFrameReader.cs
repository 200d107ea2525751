/*
 * Walks a received frame from front to back with a single cursor that each read moves forward, so
 * fields must be read in the order they were written. Every read ends in ReadByte or Take, which
 * check the remaining length before touching the data. The cursor lives in the struct itself, so
 * decoders take the reader by ref; a copy would advance on its own and leave the caller's position
 * behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Darvok.Chat.Protocol;

/// <summary>Reads the fields <see cref="ChatFrameWriter"/> wrote; every overrun or bad field throws <see cref="ChatProtocolException"/>.</summary>
public ref struct ChatFrameReader
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, which is
    /// what lets ReadString refuse bad text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _frame;
    private int _position;

    public ChatFrameReader(ReadOnlySpan<byte> frame)
    {
        _frame = frame;
        _position = 0;
    }

    public readonly bool AtEnd => _position == _frame.Length;

    public ChatOperation ReadOperation() => (ChatOperation)ReadByte();

    public byte ReadByte()
    {
        if (_position >= _frame.Length)
        {
            throw new ChatProtocolException("frame ends early");
        }
        return _frame[_position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new ChatProtocolException($"flag {other} is neither 0 nor 1"),
    };

    public ushort ReadUInt16()
    {
        ushort value = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return value;
    }

    /// <summary>
    /// Joins groups of seven bits, lowest group first, until a byte without the high bit: AC 02
    /// gives 44 + (2 &lt;&lt; 7) = 300. A fifth byte that still has the high bit set is refused.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
        throw new ChatProtocolException("variable-length integer is too long");
    }

    /// <summary>
    /// A length, refused above <paramref name="max"/> or above the bytes left in the frame (every item
    /// takes at least one byte) before anything is allocated for it.
    /// </summary>
    public int ReadCount(int max)
    {
        uint count = ReadVarUInt();
        // Compared as unsigned, so a count above int.MaxValue fails here and the cast at the end
        // cannot turn negative.
        if (count > (uint)max)
        {
            throw new ChatProtocolException($"length {count} exceeds {max}");
        }
        if (count > (uint)(_frame.Length - _position))
        {
            throw new ChatProtocolException("frame ends early");
        }
        return (int)count;
    }

    public string ReadString(int maxBytes)
    {
        ReadOnlySpan<byte> bytes = Take(ReadCount(maxBytes));
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ChatProtocolException("string is not valid UTF-8");
        }
    }

    /// <summary>
    /// Copies the bytes out, so the result stays valid after the frame's buffer is reused.
    /// </summary>
    public byte[] ReadBytes(int maxBytes) => Take(ReadCount(maxBytes)).ToArray();

    public byte[]? ReadOptionalBytes(int maxBytes) => ReadBool() ? ReadBytes(maxBytes) : null;

    public string[] ReadStrings(int maxCount, int maxBytes)
    {
        var values = new string[ReadCount(maxCount)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ReadString(maxBytes);
        }
        return values;
    }

    /// <summary>Fails a frame that carries bytes after its last field.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new ChatProtocolException($"{_frame.Length - _position} unexpected bytes after the last field");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Subtracting from the length avoids the overflow that adding count to the position could
        // cause.
        if (count > _frame.Length - _position)
        {
            throw new ChatProtocolException("frame ends early");
        }
        ReadOnlySpan<byte> slice = _frame.Slice(_position, count);
        _position += count;
        return slice;
    }
}
