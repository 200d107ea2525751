using System.Globalization;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Math;

/// <summary>
/// A signed 48.16 fixed-point number: the raw <see cref="long"/> counts 1/65536ths.
/// Every operation is integer-only, so every peer computes the same bits.
/// </summary>
/// <remarks>
/// A product is the 128-bit raw product shifted right by 16, which rounds toward negative
/// infinity; a quotient is the raw dividend shifted left by 16 and divided by the raw divisor,
/// which truncates toward zero. Results that do not fit 64 bits wrap, like <see cref="long"/>.
/// </remarks>
// The wide product's low half is written by the multiply before it is read; zeroing it at
// every inlined product would cost the hot paths a store each.
[System.Runtime.CompilerServices.SkipLocalsInit]
public readonly partial struct Fixed64 : IEquatable<Fixed64>, IComparable<Fixed64>
{
    public const int FRACTION_BITS = 16;
    public const long ONE_RAW = 1L << FRACTION_BITS;
    public const long FRACTION_MASK = ONE_RAW - 1;

    /// <summary>The raw value: the number times 65536.</summary>
    public readonly long RawValue;

    private Fixed64(long raw) => RawValue = raw;

    public static readonly Fixed64 Zero = new(0);
    public static readonly Fixed64 One = new(ONE_RAW);
    public static readonly Fixed64 MinusOne = new(-ONE_RAW);
    public static readonly Fixed64 Half = new(ONE_RAW / 2);
    public static readonly Fixed64 Two = new(2 * ONE_RAW);
    public static readonly Fixed64 MaxValue = new(long.MaxValue);
    public static readonly Fixed64 MinValue = new(long.MinValue);
    /// <summary>The smallest step, raw 1.</summary>
    public static readonly Fixed64 Epsilon = new(1);
    /// <summary>π, raw 205887 (the nearest raw value).</summary>
    public static readonly Fixed64 Pi = new(205887);
    /// <summary>2π, raw 411775.</summary>
    public static readonly Fixed64 PiTimes2 = new(411775);
    /// <summary>π / 2, raw 102944.</summary>
    public static readonly Fixed64 PiOver2 = new(102944);
    /// <summary>Degrees per radian, raw 3754936 (57.2957763671875).</summary>
    public static readonly Fixed64 Rad2Deg = new(3754936);
    /// <summary>Radians per degree, raw 1144 (0.0174560546875).</summary>
    public static readonly Fixed64 Deg2Rad = new(1144);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 FromRaw(long raw) => new(raw);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 FromInt(int value) => new((long)value << FRACTION_BITS);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 FromLong(long value) => new(value << FRACTION_BITS);

    /// <summary>The integer part, rounded toward negative infinity (an arithmetic shift).</summary>
    public long IntegerPart
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => RawValue >> FRACTION_BITS;
    }

    /// <summary>The integer part as an <see cref="int"/>, rounded toward negative infinity.</summary>
    public int AsInt
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)(RawValue >> FRACTION_BITS);
    }

    /// <summary>The fractional part, always in [0, 1).</summary>
    public Fixed64 Fraction => new(RawValue & FRACTION_MASK);

    public static implicit operator Fixed64(int value) => FromInt(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator +(Fixed64 a, Fixed64 b) => new(a.RawValue + b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator -(Fixed64 a, Fixed64 b) => new(a.RawValue - b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator -(Fixed64 a) => new(-a.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator *(Fixed64 a, Fixed64 b) => new(MultiplyRaw(a.RawValue, b.RawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator /(Fixed64 a, Fixed64 b) => new(DivideRaw(a.RawValue, b.RawValue));

    /// <summary>Remainder of the raw values, with the sign of the dividend (like <see cref="long"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator %(Fixed64 a, Fixed64 b) => new(a.RawValue % b.RawValue);

    /// <summary>Multiplies by an integer exactly (no shift, no rounding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator *(Fixed64 a, int b) => new(a.RawValue * b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator *(int a, Fixed64 b) => new(a * b.RawValue);

    /// <summary>Divides by an integer, truncating the raw quotient toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed64 operator /(Fixed64 a, int b) => new(a.RawValue / b);

    public static Fixed64 operator >>(Fixed64 a, int shift) => new(a.RawValue >> shift);
    public static Fixed64 operator <<(Fixed64 a, int shift) => new(a.RawValue << shift);

    public static bool operator ==(Fixed64 a, Fixed64 b) => a.RawValue == b.RawValue;
    public static bool operator !=(Fixed64 a, Fixed64 b) => a.RawValue != b.RawValue;
    public static bool operator <(Fixed64 a, Fixed64 b) => a.RawValue < b.RawValue;
    public static bool operator >(Fixed64 a, Fixed64 b) => a.RawValue > b.RawValue;
    public static bool operator <=(Fixed64 a, Fixed64 b) => a.RawValue <= b.RawValue;
    public static bool operator >=(Fixed64 a, Fixed64 b) => a.RawValue >= b.RawValue;

    /// <summary>(a × b) >> 16 over the full 128-bit product, rounding toward negative infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long MultiplyRaw(long a, long b)
    {
        // Two 32-bit signed operands cannot overflow a 64-bit product, and its arithmetic shift
        // floors exactly as the 128-bit one does; game values almost always take this path.
        const long narrowBias = 1L << 31;
        if (((ulong)(a + narrowBias) | (ulong)(b + narrowBias)) <= uint.MaxValue)
        {
            return (a * b) >> FRACTION_BITS;
        }
        long high = System.Math.BigMul(a, b, out long low);
        return (high << (64 - FRACTION_BITS)) | (long)((ulong)low >> FRACTION_BITS);
    }

    /// <summary>(a &lt;&lt; 16) / b over 128 bits, truncating toward zero; throws on a zero divisor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long DivideRaw(long a, long b)
    {
        // Below 2^47 the shifted dividend fits a long, and long division truncates toward zero
        // exactly as the 128-bit form does; only large dividends pay for the wide division.
        const long narrowLimit = 1L << (63 - FRACTION_BITS);
        if (a < narrowLimit && a > -narrowLimit)
        {
            return (a << FRACTION_BITS) / b;
        }
        if (b == 0)
        {
            throw new DivideByZeroException("Fixed64 division by zero.");
        }
        return (long)(((Int128)a << FRACTION_BITS) / b);
    }

    public static Fixed64 Abs(Fixed64 value) => new(value.RawValue < 0 ? -value.RawValue : value.RawValue);
    public static Fixed64 Min(Fixed64 a, Fixed64 b) => a.RawValue <= b.RawValue ? a : b;
    public static Fixed64 Max(Fixed64 a, Fixed64 b) => a.RawValue >= b.RawValue ? a : b;

    public static Fixed64 Clamp(Fixed64 value, Fixed64 min, Fixed64 max) =>
        value.RawValue < min.RawValue ? min : value.RawValue > max.RawValue ? max : value;

    public static Fixed64 Clamp01(Fixed64 value) => Clamp(value, Zero, One);

    /// <summary>a + (b − a) × t, with t not clamped.</summary>
    public static Fixed64 LerpUnclamped(Fixed64 a, Fixed64 b, Fixed64 t) => a + (b - a) * t;

    /// <summary>a + (b − a) × t, with t clamped to [0, 1].</summary>
    public static Fixed64 Lerp(Fixed64 a, Fixed64 b, Fixed64 t) => LerpUnclamped(a, b, Clamp01(t));

    /// <summary>−1, 0 or 1.</summary>
    public int Sign => RawValue > 0 ? 1 : RawValue < 0 ? -1 : 0;

    /// <summary>Largest whole number not above the value.</summary>
    public static Fixed64 Floor(Fixed64 value) => new(value.RawValue & ~FRACTION_MASK);

    /// <summary>Smallest whole number not below the value.</summary>
    public static Fixed64 Ceiling(Fixed64 value) => new((value.RawValue + FRACTION_MASK) & ~FRACTION_MASK);

    public bool Equals(Fixed64 other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is Fixed64 other && Equals(other);
    public override int GetHashCode() => RawValue.GetHashCode();
    public int CompareTo(Fixed64 other) => RawValue.CompareTo(other.RawValue);

    /// <summary>The exact decimal value, trimmed of trailing zeros (every raw value has a finite decimal form).</summary>
    public override string ToString() => ToDecimalString(RawValue);

    /// <summary>Writes the exact decimal expansion of raw / 65536 with integers only.</summary>
    internal static string ToDecimalString(long raw)
    {
        bool negative = raw < 0;
        ulong magnitude = negative ? (ulong)(-(raw + 1)) + 1 : (ulong)raw;
        ulong whole = magnitude >> FRACTION_BITS;
        ulong fraction = magnitude & (ulong)FRACTION_MASK;
        var text = new System.Text.StringBuilder(32);
        if (negative)
        {
            text.Append('-');
        }
        text.Append(whole.ToString(CultureInfo.InvariantCulture));
        if (fraction != 0)
        {
            text.Append('.');
            // 16 fraction bits need at most 16 decimal digits; each step multiplies by ten.
            while (fraction != 0)
            {
                fraction *= 10;
                text.Append((char)('0' + (int)(fraction >> FRACTION_BITS)));
                fraction &= (ulong)FRACTION_MASK;
            }
        }
        return text.ToString();
    }
}
