using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// CRC-64 with the Jones polynomial in its reflected, table-driven form: each byte is folded in as
/// <c>crc = table[(crc ^ b) &amp; 0xFF] ^ (crc &gt;&gt; 8)</c>, from the initial value the caller gives,
/// with no final inversion. Multi-byte values are fed as their little-endian bytes.
/// </summary>
public static class Crc64
{
    /// <summary>The Jones polynomial in normal (most significant bit first) form.</summary>
    public const ulong Polynomial = 0xAD93D23594C935A9UL;

    /// <summary><see cref="Polynomial"/> with its bits reversed, as the byte table uses it.</summary>
    public const ulong ReflectedPolynomial = 0x95AC9329AC4BC9B5UL;

    /// <summary>Folds <paramref name="data"/> into <paramref name="crc"/>.</summary>
    public static ulong Compute(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        ref ulong t = ref Table();
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
            crc = Fold8(ref t, crc ^ BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(i, 8)));
        for (; i < data.Length; i++)
            crc = Unsafe.Add(ref t, (int)((crc ^ data[i]) & 0xFF)) ^ (crc >> 8);
        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateByte(ulong crc, byte b) =>
        Unsafe.Add(ref Table(), (int)((crc ^ b) & 0xFF)) ^ (crc >> 8);

    /// <summary>Folds the two little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt16(ulong crc, ushort v)
    {
        ref ulong t = ref Table();
        ulong x = crc ^ v;
        return (crc >> 16)
            ^ Unsafe.Add(ref t, 256 + (int)(x & 0xFF))
            ^ Unsafe.Add(ref t, (int)((x >> 8) & 0xFF));
    }

    /// <summary>Folds the four little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt32(ulong crc, uint v)
    {
        ref ulong t = ref Table();
        ulong x = crc ^ v;
        return (crc >> 32)
            ^ Unsafe.Add(ref t, 3 * 256 + (int)(x & 0xFF))
            ^ Unsafe.Add(ref t, 2 * 256 + (int)((x >> 8) & 0xFF))
            ^ Unsafe.Add(ref t, 256 + (int)((x >> 16) & 0xFF))
            ^ Unsafe.Add(ref t, (int)((x >> 24) & 0xFF));
    }

    /// <summary>Folds the eight little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt64(ulong crc, ulong v) => Fold8(ref Table(), crc ^ v);

    // The register is exactly eight bytes wide, so after eight bytes nothing of the old register
    // survives the shifts: the result is the xor of one look-up per byte of (crc ^ value).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Fold8(ref ulong t, ulong x) =>
        Unsafe.Add(ref t, 7 * 256 + (int)(x & 0xFF))
        ^ Unsafe.Add(ref t, 6 * 256 + (int)((x >> 8) & 0xFF))
        ^ Unsafe.Add(ref t, 5 * 256 + (int)((x >> 16) & 0xFF))
        ^ Unsafe.Add(ref t, 4 * 256 + (int)((x >> 24) & 0xFF))
        ^ Unsafe.Add(ref t, 3 * 256 + (int)((x >> 32) & 0xFF))
        ^ Unsafe.Add(ref t, 2 * 256 + (int)((x >> 40) & 0xFF))
        ^ Unsafe.Add(ref t, 256 + (int)((x >> 48) & 0xFF))
        ^ Unsafe.Add(ref t, (int)(x >> 56));

    // Every index above is masked to a byte plus a slice offset below 8 * 256, so the bounds
    // checks an ordinary indexer would add can never fire.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref ulong Table() => ref MemoryMarshal.GetArrayDataReference(Crc64Tables.Slices);
}
