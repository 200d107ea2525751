using System.Buffers.Binary;
using System.Text;

namespace Darvok.Chat.Protocol;

/// <summary>
/// Builds one frame at a time into a reused buffer: an operation byte, then fields as unsigned
/// variable-length integers, length-prefixed UTF-8 strings and length-prefixed byte runs.
/// </summary>
public sealed class ChatFrameWriter
{
    private byte[] _buffer;
    private int _length;

    public ChatFrameWriter(int initialCapacity = 256)
    {
        _buffer = new byte[Math.Max(16, initialCapacity)];
    }

    public int Length => _length;

    /// <summary>The frame written since the last <see cref="Begin"/>; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Written.ToArray();

    public ChatFrameWriter Begin(ChatOperation operation)
    {
        _length = 0;
        WriteByte((byte)operation);
        return this;
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
    }

    public void WriteVarUInt(uint value)
    {
        Ensure(5);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteCount(int count) => WriteVarUInt(checked((uint)count));

    public void WriteString(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)bytes);
        Ensure(bytes);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((uint)value.Length);
        Ensure(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    /// <summary>Writes null as a zero flag, anything else as a one flag and the bytes.</summary>
    public void WriteOptionalBytes(byte[]? value)
    {
        WriteBool(value != null);
        if (value != null)
        {
            WriteBytes(value);
        }
    }

    public void WriteStrings(IReadOnlyList<string> values)
    {
        WriteCount(values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            WriteString(values[i]);
        }
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length)
        {
            return;
        }
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
