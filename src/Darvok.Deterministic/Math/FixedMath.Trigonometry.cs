using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

public static partial class FixedMath
{
    // 2^111 / π rounded, split in two words: a raw angle times this, taken modulo 2^128 and shifted
    // right by 64, is the angle's fraction of a full turn in units of 2^-64. With 110 significant
    // bits the reduction stays exact to far below one table step even for the largest raw angle.
    internal const ulong TURNS_PER_RAW_HIGH = 0x28BE60DB9391;
    internal const ulong TURNS_PER_RAW_LOW = 0x054A7F09D5F47D4D;

    private const int TURN_FRACTION_SHIFT = 64 - SineTable.INDEX_BITS;
    private const ulong QUARTER_TURN = 1UL << 62;
    private const int TO_RAW_SHIFT = SineTable.SCALE_BITS - Fixed64.FRACTION_BITS;
    private const long TO_RAW_HALF = 1L << (TO_RAW_SHIFT - 1);

    /// <summary>Sine of an angle in radians, within one raw unit of the exact value.</summary>
    public static Fixed64 Sin(Fixed64 radians)
    {
        long raw = radians.RawValue;
        long sine = RoundToRaw(SineOfTurn(TurnFraction(Magnitude(raw))));
        return Fixed64.FromRaw(raw < 0 ? -sine : sine);
    }

    /// <summary>Cosine of an angle in radians, within one raw unit of the exact value.</summary>
    public static Fixed64 Cos(Fixed64 radians) =>
        Fixed64.FromRaw(RoundToRaw(SineOfTurn(TurnFraction(Magnitude(radians.RawValue)) + QUARTER_TURN)));

    /// <summary>Sine and cosine of one angle, each as <see cref="Sin"/> and <see cref="Cos"/> give it.</summary>
    public static void SinCos(Fixed64 radians, out Fixed64 sin, out Fixed64 cos)
    {
        long raw = radians.RawValue;
        ulong turn = TurnFraction(Magnitude(raw));
        long sine = RoundToRaw(SineOfTurn(turn));
        sin = Fixed64.FromRaw(raw < 0 ? -sine : sine);
        cos = Fixed64.FromRaw(RoundToRaw(SineOfTurn(turn + QUARTER_TURN)));
    }

    /// <summary>
    /// Tangent of an angle in radians: the quotient of sine and cosine at 2^-30, rounded to nearest.
    /// Its error grows like 1 + tan² near the poles; where the cosine vanishes the result saturates.
    /// </summary>
    public static Fixed64 Tan(Fixed64 radians)
    {
        long raw = radians.RawValue;
        ulong turn = TurnFraction(Magnitude(raw));
        long sine = SineOfTurn(turn);
        long cosine = SineOfTurn(turn + QUARTER_TURN);
        bool negative = (sine < 0) != (cosine < 0) != (raw < 0);
        ulong sineMagnitude = Magnitude(sine);
        ulong cosineMagnitude = Magnitude(cosine);
        long tangent = cosineMagnitude == 0
            ? long.MaxValue
            : (long)((((sineMagnitude << (Fixed64.FRACTION_BITS + 1)) / cosineMagnitude) + 1) >> 1);
        return Fixed64.FromRaw(negative ? -tangent : tangent);
    }

    /// <summary>The fraction of a full turn that a non-negative raw angle makes, in units of 2^-64.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong TurnFraction(ulong rawMagnitude)
    {
        ulong high = System.Math.BigMul(rawMagnitude, TURNS_PER_RAW_LOW, out _);
        return unchecked(rawMagnitude * TURNS_PER_RAW_HIGH + high);
    }

    /// <summary>Sine of a turn fraction at scale 2^30, interpolated linearly between table entries.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long SineOfTurn(ulong turn)
    {
        int index = (int)(turn >> TURN_FRACTION_SHIFT);
        long weight = (long)((turn >> (TURN_FRACTION_SHIFT - 32)) & uint.MaxValue);
        int[] table = SineTable.Values;
        long low = table[index];
        long high = table[index + 1];
        return low + (((high - low) * weight) >> 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long RoundToRaw(long scaled) => (scaled + TO_RAW_HALF) >> TO_RAW_SHIFT;
}
