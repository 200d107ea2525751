namespace Darvok.Deterministic.Serialization;

/// <summary>
/// Slice-by-8 lookup tables for <see cref="Crc64"/>, built by integer code when first used.
/// </summary>
/// <remarks>
/// Table 0 is the classic byte table of the reflected polynomial. Table k holds the effect of a
/// byte followed by k zero bytes, so eight bytes can be folded into the register with eight
/// independent look-ups instead of eight dependent ones; the result is bit-for-bit the same as
/// feeding the bytes one at a time.
/// </remarks>
internal static class Crc64Tables
{
    public const int SliceCount = 8;

    /// <summary>Table k, entry i, at index k * 256 + i.</summary>
    public static readonly ulong[] Slices = Build();

    private static ulong[] Build()
    {
        var t = new ulong[SliceCount * 256];
        for (int i = 0; i < 256; i++)
        {
            ulong c = (ulong)i;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 1) != 0 ? (c >> 1) ^ Crc64.ReflectedPolynomial : c >> 1;
            t[i] = c;
        }
        for (int k = 1; k < SliceCount; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                ulong previous = t[(k - 1) * 256 + i];
                t[k * 256 + i] = (previous >> 8) ^ t[(int)(previous & 0xFF)];
            }
        }
        return t;
    }
}
