using System.Buffers;
using System.Text;

namespace Darvok.Deterministic.Serialization;

// Byte runs, length-prefixed byte arrays and strings. The composite writes go through the virtual
// primitives (WriteBool, WriteInt, WriteUShort, WriteBytes) so subclasses see their parts.
public partial class BitStream
{
    /// <summary>The most UTF-8 bytes a string may have: its count travels in 16 bits.</summary>
    public const int MAX_STRING_BYTES = ushort.MaxValue;

    private const int STACK_BUFFER_BYTES = 256;

    // Writing replaces unpaired surrogates like the default encoder, so whatever it emits is
    // valid UTF-8; reading rejects anything else instead of guessing.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the bytes as they are, with no length.</summary>
    public virtual void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        EnsureWritable((long)bytes.Length * 8, "a byte run");
        WriteBytesCore(bytes);
    }

    /// <summary>Fills <paramref name="into"/> with the next bytes.</summary>
    public void ReadBytes(Span<byte> into)
    {
        EnsureReadable((long)into.Length * 8, "a byte run");
        ReadBytesCore(into);
    }

    /// <summary>A 32-bit length (-1 for null), then the bytes.</summary>
    public void WriteByteArray(byte[]? bytes)
    {
        if (bytes == null)
        {
            WriteInt(-1);
            return;
        }
        EnsureWritable(32 + (long)bytes.Length * 8, "a byte array");
        WriteInt(bytes.Length);
        WriteBytes(bytes);
    }

    public byte[]? ReadByteArray()
    {
        int start = _position;
        int length = ReadInt();
        if (length == -1)
            return null;
        if (length < -1)
            throw new BitStreamException($"Malformed byte array at bit position {start}: length {length}.");
        if ((long)length * 8 > _capacityBits - _position)
            throw new BitStreamException(
                $"Malformed byte array at bit position {start}: length {length} bytes, but only {_capacityBits - _position} bits remain.");
        var bytes = new byte[length];
        ReadBytesCore(bytes);
        return bytes;
    }

    /// <summary>One bit that is 1 for null; else the UTF-8 byte count in 16 bits and the bytes.</summary>
    /// <exception cref="ArgumentException">The string needs more than <see cref="MAX_STRING_BYTES"/> UTF-8 bytes.</exception>
    public void WriteString(string? s)
    {
        if (s == null)
        {
            WriteBool(true);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(s);
        if (count > MAX_STRING_BYTES)
            throw new ArgumentException(
                $"The string is {count} bytes long in UTF-8; a bit-stream string holds at most {MAX_STRING_BYTES} bytes.", nameof(s));
        EnsureWritable(1 + 16 + (long)count * 8, "a string");

        byte[]? rented = null;
        Span<byte> utf8 = count <= STACK_BUFFER_BYTES
            ? stackalloc byte[STACK_BUFFER_BYTES]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        try
        {
            utf8 = utf8[..Encoding.UTF8.GetBytes(s, utf8)];
            WriteBool(false);
            WriteUShort((ushort)count);
            WriteBytes(utf8);
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public string? ReadString()
    {
        int start = _position;
        if (ReadBool())
            return null;
        int count = ReadUShort();
        if ((long)count * 8 > _capacityBits - _position)
            throw new BitStreamException(
                $"Malformed string at bit position {start}: {count} bytes, but only {_capacityBits - _position} bits remain.");
        if (count == 0)
            return string.Empty;

        byte[]? rented = null;
        Span<byte> utf8 = count <= STACK_BUFFER_BYTES
            ? stackalloc byte[STACK_BUFFER_BYTES]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        try
        {
            utf8 = utf8[..count];
            ReadBytesCore(utf8);
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw new BitStreamException($"Malformed string at bit position {start}: the bytes are not valid UTF-8.", e);
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
