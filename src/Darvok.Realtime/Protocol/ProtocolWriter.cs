using System.Buffers.Binary;
using System.Text;

namespace Darvok.Realtime.Protocol;

/// <summary>
/// Builds one message in a reusable growing buffer: variable-length integers, UTF-8 strings with a
/// length, and the tagged property values. Call <see cref="Reset"/> before each message.
/// </summary>
public sealed class ProtocolWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[Length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[Length++] = (byte)value;
    }

    /// <summary>Zig-zag, so small negative numbers stay short too.</summary>
    public void WriteVarLong(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteVarInt(int value) => WriteVarLong(value);

    public void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteString(string? value)
    {
        value ??= "";
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((ulong)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(Length));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((ulong)value.Length);
        Ensure(value.Length);
        value.CopyTo(_buffer.AsSpan(Length));
        Length += value.Length;
    }

    public void WriteStrings(IReadOnlyList<string>? values)
    {
        values ??= [];
        WriteVarUInt((ulong)values.Count);
        for (var i = 0; i < values.Count; i++)
        {
            WriteString(values[i]);
        }
    }

    public void WriteProperties(IReadOnlyDictionary<string, object?>? properties)
    {
        if (properties is null)
        {
            WriteVarUInt(0);
            return;
        }
        WriteVarUInt((ulong)properties.Count);
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            PropertyValues.Write(this, value);
        }
    }

    /// <summary>A flag that may be absent: 0 false, 1 true, 2 absent.</summary>
    public void WriteOptionalBool(bool? value) => WriteByte(value is null ? (byte)2 : value.Value ? (byte)1 : (byte)0);

    public void WriteOptionalVarInt(int? value)
    {
        WriteBool(value is not null);
        if (value is { } present)
        {
            WriteVarInt(present);
        }
    }

    public void WriteOptionalString(string? value)
    {
        WriteBool(value is not null);
        if (value is not null)
        {
            WriteString(value);
        }
    }

    /// <summary>A table that may be absent (distinct from an empty one).</summary>
    public void WriteOptionalProperties(IReadOnlyDictionary<string, object?>? properties)
    {
        WriteBool(properties is not null);
        if (properties is not null)
        {
            WriteProperties(properties);
        }
    }

    public void WriteOptionalStrings(IReadOnlyList<string>? values)
    {
        WriteBool(values is not null);
        if (values is not null)
        {
            WriteStrings(values);
        }
    }

    private void Ensure(int more)
    {
        if (Length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
        }
    }
}
