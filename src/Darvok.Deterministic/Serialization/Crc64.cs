using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// CRC-64 with the Jones polynomial in its reflected, table-driven form: each byte is folded in as
/// <c>crc = table[(crc ^ b) &amp; 0xFF] ^ (crc &gt;&gt; 8)</c>, from the initial value the caller gives,
/// with no final inversion. Multi-byte values are fed as their little-endian bytes.
/// </summary>
/// <remarks>
/// Single values fold through slice-by-8 tables. Long runs use a carry-less multiply where the
/// processor has one, and otherwise eight table lanes side by side (<see cref="Crc64Tables"/>).
/// Every path computes the same polynomial remainder, so the result never depends on the machine.
/// </remarks>
public static partial class Crc64
{
    /// <summary>The Jones polynomial in normal (most significant bit first) form.</summary>
    public const ulong POLYNOMIAL = 0xAD93D23594C935A9UL;

    /// <summary><see cref="POLYNOMIAL"/> with its bits reversed, as the byte table uses it.</summary>
    public const ulong REFLECTED_POLYNOMIAL = 0x95AC9329AC4BC9B5UL;

    /// <summary>Folds <paramref name="data"/> into <paramref name="crc"/>.</summary>
    public static ulong Compute(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        if (data.Length >= CARRYLESS_MINIMUM_BYTES && CarrylessSupported)
        {
            int folded = ComputeCarryless(data, ref crc);
            return ComputeTables(data[folded..], crc);
        }
        return ComputeTables(data, crc);
    }

    // The portable path; also what the carry-less path hands its last few bytes to.
    internal static ulong ComputeTables(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        ref ulong t = ref Table();
        ref byte p = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        for (; i + Crc64Tables.BLOCK_BYTES <= length; i += Crc64Tables.BLOCK_BYTES)
            crc = FoldBlock(ref t, ref Unsafe.Add(ref p, i), crc);
        for (; i + 8 <= length; i += 8)
            crc = Fold8(ref t, crc ^ ReadLittleEndian(ref Unsafe.Add(ref p, i)));
        for (; i < length; i++)
            crc = Unsafe.Add(ref t, (nuint)((crc ^ Unsafe.Add(ref p, i)) & 0xFF)) ^ (crc >> 8);
        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateByte(ulong crc, byte b) =>
        Unsafe.Add(ref Table(), (nuint)((crc ^ b) & 0xFF)) ^ (crc >> 8);

    /// <summary>Folds the two little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt16(ulong crc, ushort v)
    {
        ref ulong t = ref Table();
        ulong x = crc ^ v;
        return (crc >> 16)
            ^ Unsafe.Add(ref t, 256 + (nuint)(x & 0xFF))
            ^ Unsafe.Add(ref t, (nuint)((x >> 8) & 0xFF));
    }

    /// <summary>Folds the four little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt32(ulong crc, uint v)
    {
        ref ulong t = ref Table();
        ulong x = crc ^ v;
        return (crc >> 32)
            ^ Unsafe.Add(ref t, 3 * 256 + (nuint)(x & 0xFF))
            ^ Unsafe.Add(ref t, 2 * 256 + (nuint)((x >> 8) & 0xFF))
            ^ Unsafe.Add(ref t, 256 + (nuint)((x >> 16) & 0xFF))
            ^ Unsafe.Add(ref t, (nuint)((x >> 24) & 0xFF));
    }

    /// <summary>Folds the eight little-endian bytes of <paramref name="v"/> into <paramref name="crc"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UpdateUInt64(ulong crc, ulong v) => Fold8(ref Table(), crc ^ v);

    // The register is exactly eight bytes wide, so after eight bytes nothing of the old register
    // survives the shifts: the result is the xor of one look-up per byte of (crc ^ value).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Fold8(ref ulong t, ulong x) =>
        Unsafe.Add(ref t, 7 * 256 + (nuint)(x & 0xFF))
        ^ Unsafe.Add(ref t, 6 * 256 + (nuint)((x >> 8) & 0xFF))
        ^ Unsafe.Add(ref t, 5 * 256 + (nuint)((x >> 16) & 0xFF))
        ^ Unsafe.Add(ref t, 4 * 256 + (nuint)((x >> 24) & 0xFF))
        ^ Unsafe.Add(ref t, 3 * 256 + (nuint)((x >> 32) & 0xFF))
        ^ Unsafe.Add(ref t, 2 * 256 + (nuint)((x >> 40) & 0xFF))
        ^ Unsafe.Add(ref t, 256 + (nuint)((x >> 48) & 0xFF))
        ^ Unsafe.Add(ref t, (nuint)(x >> 56));

    // One block of eight lanes: lane 0 continues from crc, the others start from 0, and the lanes
    // are joined by skipping the running value over one lane of zeros before each xor. Eight
    // chains in flight are what it takes to keep the table loads, not their latency, the limit.
    private static ulong FoldBlock(ref ulong t, ref byte p, ulong crc)
    {
        const int L = Crc64Tables.LANE_BYTES;
        ulong c0 = crc, c1 = 0, c2 = 0, c3 = 0, c4 = 0, c5 = 0, c6 = 0, c7 = 0;
        for (nuint i = 0; i < L; i += 8)
        {
            ref byte q = ref Unsafe.Add(ref p, i);
            c0 = Fold8(ref t, c0 ^ ReadLittleEndian(ref q));
            c1 = Fold8(ref t, c1 ^ ReadLittleEndian(ref Unsafe.Add(ref q, L)));
            c2 = Fold8(ref t, c2 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 2 * L)));
            c3 = Fold8(ref t, c3 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 3 * L)));
            c4 = Fold8(ref t, c4 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 4 * L)));
            c5 = Fold8(ref t, c5 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 5 * L)));
            c6 = Fold8(ref t, c6 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 6 * L)));
            c7 = Fold8(ref t, c7 ^ ReadLittleEndian(ref Unsafe.Add(ref q, 7 * L)));
        }
        ref ulong skip = ref MemoryMarshal.GetArrayDataReference(Crc64Tables.SkipLane);
        crc = Fold8(ref skip, c0) ^ c1;
        crc = Fold8(ref skip, crc) ^ c2;
        crc = Fold8(ref skip, crc) ^ c3;
        crc = Fold8(ref skip, crc) ^ c4;
        crc = Fold8(ref skip, crc) ^ c5;
        crc = Fold8(ref skip, crc) ^ c6;
        return Fold8(ref skip, crc) ^ c7;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong ReadLittleEndian(ref byte p)
    {
        ulong v = Unsafe.ReadUnaligned<ulong>(ref p);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    // Every index above is masked to a byte plus a slice offset below 8 * 256, so the bounds
    // checks an ordinary indexer would add can never fire.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref ulong Table() => ref MemoryMarshal.GetArrayDataReference(Crc64Tables.Slices);
}
