using Darvok.Networking.Wire;

namespace Darvok.Realtime.Protocol;

/// <summary>
/// One realtime message: the shared wire primitives plus signed variable-length integers, the
/// tagged property values and the optional fields. Call <see cref="WireWriter.Reset"/> before each message.
/// </summary>
public sealed class ProtocolWriter : WireWriter
{
    /// <summary>Zig-zag, so small negative numbers stay short too.</summary>
    public void WriteVarLong(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteVarInt(int value) => WriteVarLong(value);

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
}
