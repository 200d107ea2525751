using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Serialization;

// One method per type that writes the value when Writing and otherwise reads into it, so a type's
// field order is written down once for both directions.
public partial class BitStream
{
    public void Serialize(ref bool v)
    {
        if (_writing) WriteBool(v);
        else v = ReadBool();
    }

    public void Serialize(ref byte v)
    {
        if (_writing) WriteByte(v);
        else v = ReadByte();
    }

    public void Serialize(ref short v)
    {
        if (_writing) WriteShort(v);
        else v = ReadShort();
    }

    public void Serialize(ref ushort v)
    {
        if (_writing) WriteUShort(v);
        else v = ReadUShort();
    }

    public void Serialize(ref int v)
    {
        if (_writing) WriteInt(v);
        else v = ReadInt();
    }

    public void Serialize(ref uint v)
    {
        if (_writing) WriteUInt(v);
        else v = ReadUInt();
    }

    public void Serialize(ref long v)
    {
        if (_writing) WriteLong(v);
        else v = ReadLong();
    }

    public void Serialize(ref ulong v)
    {
        if (_writing) WriteULong(v);
        else v = ReadULong();
    }

    public void Serialize(ref Fixed64 v)
    {
        if (_writing) WriteFixed64(v);
        else v = ReadFixed64();
    }

    public void Serialize(ref string? v)
    {
        if (_writing) WriteString(v);
        else v = ReadString();
    }

    public void Serialize(ref byte[]? v)
    {
        if (_writing) WriteByteArray(v);
        else v = ReadByteArray();
    }

    /// <summary>A two's-complement number of <paramref name="bits"/> bits (1 to 32).</summary>
    public void Serialize(ref int v, int bits)
    {
        if (_writing) WriteInt(v, bits);
        else v = ReadInt(bits);
    }
}
