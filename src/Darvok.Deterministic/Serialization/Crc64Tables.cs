namespace Darvok.Deterministic.Serialization;

/// <summary>
/// Lookup tables for <see cref="Crc64"/>, built by integer code when first used.
/// </summary>
/// <remarks>
/// <para>Slice table 0 is the classic byte table of the reflected polynomial; slice table k holds
/// the effect of a byte followed by k zero bytes. Eight bytes then fold into the register with
/// eight independent look-ups instead of eight dependent ones, with bit-for-bit the same result as
/// feeding the bytes one at a time.</para>
/// <para>Feeding bytes is linear over GF(2) in the register and the data together, so
/// crc(c, A + B) = skip(crc(c, A), |B|) xor crc(0, B), where skip(c, n) is the register after n zero
/// bytes. That lets a long run be cut into lanes whose CRCs are computed side by side, which keeps
/// the processor busy instead of waiting on one long chain of dependent look-ups, and then joined
/// with the skip table.</para>
/// </remarks>
internal static class Crc64Tables
{
    public const int SLICE_COUNT = 8;
    public const int LANE_COUNT = 8;
    public const int LANE_BYTES = 128;
    public const int BLOCK_BYTES = LANE_COUNT * LANE_BYTES;

    /// <summary>Slice table k, entry i, at index k * 256 + i.</summary>
    public static readonly ulong[] Slices = BuildSlices();

    /// <summary>
    /// Skip over <see cref="LANE_BYTES"/> zero bytes, laid out like the slice tables so the same
    /// eight-look-up fold applies it: register byte k with value i at (7 - k) * 256 + i.
    /// </summary>
    public static readonly ulong[] SkipLane = BuildSkip(LANE_BYTES);

    private static ulong[] BuildSlices()
    {
        var t = new ulong[SLICE_COUNT * 256];
        for (int i = 0; i < 256; i++)
        {
            ulong c = (ulong)i;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 1) != 0 ? (c >> 1) ^ Crc64.REFLECTED_POLYNOMIAL : c >> 1;
            t[i] = c;
        }
        for (int k = 1; k < SLICE_COUNT; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                ulong previous = t[(k - 1) * 256 + i];
                t[k * 256 + i] = (previous >> 8) ^ t[(int)(previous & 0xFF)];
            }
        }
        return t;
    }

    private static ulong[] BuildSkip(int zeroBytes)
    {
        // Skipping is linear, so it is enough to skip each single register bit and combine.
        Span<ulong> ofBit = stackalloc ulong[64];
        for (int bit = 0; bit < 64; bit++)
        {
            ulong c = 1UL << bit;
            for (int n = 0; n < zeroBytes; n++)
                c = Slices[(int)(c & 0xFF)] ^ (c >> 8);
            ofBit[bit] = c;
        }
        var t = new ulong[SLICE_COUNT * 256];
        for (int k = 0; k < SLICE_COUNT; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                ulong c = 0;
                for (int bit = 0; bit < 8; bit++)
                    if ((i & (1 << bit)) != 0)
                        c ^= ofBit[k * 8 + bit];
                t[(SLICE_COUNT - 1 - k) * 256 + i] = c;
            }
        }
        return t;
    }
}
