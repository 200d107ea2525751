using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Serialization;

// Fixed-width values. Each virtual write goes straight to the bit writer, never through another
// virtual write, so a subclass that overrides them sees every value exactly once.
public partial class BitStream
{
    /// <summary>One bit: 1 for true.</summary>
    public virtual void WriteBool(bool v)
    {
        EnsureWritable(1, "a bool");
        WriteBitsCore(v ? 1UL : 0UL, 1);
    }

    public bool ReadBool()
    {
        EnsureReadable(1, "a bool");
        return ReadBitsCore(1) != 0;
    }

    public virtual void WriteByte(byte v)
    {
        EnsureWritable(8, "a byte");
        WriteBitsCore(v, 8);
    }

    public byte ReadByte()
    {
        EnsureReadable(8, "a byte");
        return (byte)ReadBitsCore(8);
    }

    public virtual void WriteShort(short v)
    {
        EnsureWritable(16, "an Int16");
        WriteBitsCore((ushort)v, 16);
    }

    public short ReadShort()
    {
        EnsureReadable(16, "an Int16");
        return (short)ReadBitsCore(16);
    }

    public virtual void WriteUShort(ushort v)
    {
        EnsureWritable(16, "a UInt16");
        WriteBitsCore(v, 16);
    }

    public ushort ReadUShort()
    {
        EnsureReadable(16, "a UInt16");
        return (ushort)ReadBitsCore(16);
    }

    public virtual void WriteInt(int v)
    {
        EnsureWritable(32, "an Int32");
        WriteBitsCore((uint)v, 32);
    }

    public int ReadInt()
    {
        EnsureReadable(32, "an Int32");
        return (int)ReadBitsCore(32);
    }

    public virtual void WriteUInt(uint v)
    {
        EnsureWritable(32, "a UInt32");
        WriteBitsCore(v, 32);
    }

    public uint ReadUInt()
    {
        EnsureReadable(32, "a UInt32");
        return (uint)ReadBitsCore(32);
    }

    public virtual void WriteLong(long v)
    {
        EnsureWritable(64, "an Int64");
        WriteBitsCore((ulong)v, 64);
    }

    public long ReadLong()
    {
        EnsureReadable(64, "an Int64");
        return (long)ReadBitsCore(64);
    }

    public virtual void WriteULong(ulong v)
    {
        EnsureWritable(64, "a UInt64");
        WriteBitsCore(v, 64);
    }

    public ulong ReadULong()
    {
        EnsureReadable(64, "a UInt64");
        return ReadBitsCore(64);
    }

    /// <summary>
    /// Writes <paramref name="v"/> as a two's-complement number of <paramref name="bits"/> bits
    /// (1 to 32); it must lie in that width's signed range, or the value read back would differ.
    /// </summary>
    public virtual void WriteInt(int v, int bits)
    {
        CheckSignedWidth(v, bits);
        EnsureWritable(bits, "a width-limited Int32");
        WriteBitsCore((uint)v, bits);
    }

    /// <summary>Reads a two's-complement number of <paramref name="bits"/> bits (1 to 32), sign-extended.</summary>
    public int ReadInt(int bits)
    {
        if ((uint)(bits - 1) >= 32)
            ThrowBitCount(bits, 32);
        EnsureReadable(bits, "a width-limited Int32");
        int unused = 64 - bits;
        return (int)((long)(ReadBitsCore(bits) << unused) >> unused);
    }

    /// <summary>The raw value in 64 bits.</summary>
    public void WriteFixed64(Fixed64 v) => WriteLong(v.RawValue);

    public Fixed64 ReadFixed64() => Fixed64.FromRaw(ReadLong());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static void CheckSignedWidth(int v, int bits)
    {
        if ((uint)(bits - 1) >= 32)
            ThrowBitCount(bits, 32);
        int unused = 32 - bits;
        if (((v << unused) >> unused) != v)
            ThrowOutOfWidth(v, bits);
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutOfWidth(int v, int bits)
    {
        long min = -(1L << (bits - 1));
        long max = (1L << (bits - 1)) - 1;
        throw new ArgumentOutOfRangeException(nameof(v), v,
            $"{v} does not fit a signed {bits}-bit field (from {min} to {max}).");
    }
}
