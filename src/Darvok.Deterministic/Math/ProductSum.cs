using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>
/// Sums of raw products shifted right by 16 once, over 128 bits: the floor of the exact sum,
/// where adding separately floored products would drift by up to a raw unit per term, always
/// downward. Rotation code, whose terms cancel heavily, uses these.
/// </summary>
internal static class ProductSum
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 Of(Fixed64 a, Fixed64 b, Fixed64 c, Fixed64 d) =>
        Shift((Int128)a.RawValue * b.RawValue + (Int128)c.RawValue * d.RawValue, Fixed64.FRACTION_BITS);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 Of(Fixed64 a, Fixed64 b, Fixed64 c, Fixed64 d, Fixed64 e, Fixed64 f, Fixed64 g, Fixed64 h) =>
        Shift((Int128)a.RawValue * b.RawValue + (Int128)c.RawValue * d.RawValue
            + (Int128)e.RawValue * f.RawValue + (Int128)g.RawValue * h.RawValue, Fixed64.FRACTION_BITS);

    /// <summary>2 · (a·b + c·d), with one rounding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 Twice(Fixed64 a, Fixed64 b, Fixed64 c, Fixed64 d) =>
        Shift((Int128)a.RawValue * b.RawValue + (Int128)c.RawValue * d.RawValue, Fixed64.FRACTION_BITS - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Fixed64 Shift(Int128 sum, int shift) => Fixed64.FromRaw(unchecked((long)(sum >> shift)));
}
