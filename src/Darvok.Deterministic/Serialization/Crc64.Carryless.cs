using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Darvok.Deterministic.Serialization;

// Long runs on processors with a carry-less multiply. The table path spends about one byte per
// cycle; folding 16 bytes at a time by multiplication is several times faster, and because it is
// exact polynomial arithmetic modulo the same polynomial the result is bit for bit the same.
//
// In the reflected convention bit i of a little-endian 64-bit word is the coefficient of
// x^(63 - i), so the first eight bytes of a 16-byte chunk A are its high half: A = a0 x^64 + a1.
// Moving A over d bytes of data multiplies it by x^(8d); a0 x^(8d+64) + a1 x^(8d) keeps the same
// remainder as a0 (x^(8d+63) mod P) x + a1 (x^(8d-1) mod P) x, and the product of two reflected
// words comes out one place short, which is exactly that factor x. The fold constants are those
// remainders, reflected, computed by integer shifts below.
public static partial class Crc64
{
    private const int CARRYLESS_MINIMUM_BYTES = 64;

    private static bool CarrylessSupported => Pclmulqdq.IsSupported;

    private static readonly Vector128<ulong> FoldBy16 = FoldConstants(16);
    private static readonly Vector128<ulong> FoldBy64 = FoldConstants(64);

    /// <summary>Folds whole 16-byte chunks of <paramref name="data"/> (at least 64 bytes) and returns how many bytes it took.</summary>
    private static int ComputeCarryless(ReadOnlySpan<byte> data, ref ulong crc)
    {
        ref byte p = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;

        // The register joins the data as the first eight bytes' xor.
        Vector128<ulong> x0 = Load(ref p, 0) ^ Vector128.CreateScalar(crc);
        Vector128<ulong> x1 = Load(ref p, 16);
        Vector128<ulong> x2 = Load(ref p, 32);
        Vector128<ulong> x3 = Load(ref p, 48);
        nuint i = 64;

        Vector128<ulong> by64 = FoldBy64;
        for (; i + 64 <= length; i += 64)
        {
            x0 = Fold(x0, by64) ^ Load(ref p, i);
            x1 = Fold(x1, by64) ^ Load(ref p, i + 16);
            x2 = Fold(x2, by64) ^ Load(ref p, i + 32);
            x3 = Fold(x3, by64) ^ Load(ref p, i + 48);
        }

        Vector128<ulong> by16 = FoldBy16;
        Vector128<ulong> x = Fold(x0, by16) ^ x1;
        x = Fold(x, by16) ^ x2;
        x = Fold(x, by16) ^ x3;
        for (; i + 16 <= length; i += 16)
            x = Fold(x, by16) ^ Load(ref p, i);

        // What is left is a 16-byte message whose CRC from 0 is the CRC of everything so far.
        ref ulong t = ref Table();
        ulong c = Fold8(ref t, x.GetElement(0));
        crc = Fold8(ref t, c ^ x.GetElement(1));
        return (int)i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte p, nuint offset) =>
        Vector128.LoadUnsafe(ref p, offset).AsUInt64();

    private static Vector128<ulong> FoldConstants(int distanceBytes) =>
        Vector128.Create(
            ReflectedPowerOfX(8 * distanceBytes + 63),
            ReflectedPowerOfX(8 * distanceBytes - 1));

    /// <summary>x^n mod P, bit-reversed into the reflected convention.</summary>
    internal static ulong ReflectedPowerOfX(int n)
    {
        ulong r = 1;
        for (int k = 0; k < n; k++)
            r = (r & 0x8000000000000000UL) != 0 ? (r << 1) ^ POLYNOMIAL : r << 1;
        ulong reflected = 0;
        for (int bit = 0; bit < 64; bit++)
            reflected |= ((r >> bit) & 1) << (63 - bit);
        return reflected;
    }
}
