using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model;

/// <summary>
/// The one-byte direction code of the input record: 0 for no direction, 1 to 180 for two-degree
/// sectors counter-clockwise from straight up. The sender computes the angle once and only the
/// code travels, so every peer decodes the same vector.
/// </summary>
public static class InputDirection
{
    /// <summary>Degrees per radian, raw.</summary>
    public const long DEGREES_PER_RADIAN_RAW = 3754936;

    /// <summary>One sector in radians, raw (2286, just under two degrees).</summary>
    public const long SECTOR_RADIANS_RAW = 2286;

    private const long FULL_TURN_DEGREES_RAW = 360L << 16;

    public static byte Encode(FixedVector2 direction)
    {
        long x = direction.X.RawValue;
        long y = direction.Y.RawValue;
        if (x == 0 && y == 0)
        {
            return 0;
        }
        long radians = SignedAngleFromUp(direction).RawValue;
        long degrees = Fixed64.MultiplyRaw(radians, DEGREES_PER_RADIAN_RAW);
        long turned = (degrees + FULL_TURN_DEGREES_RAW) % FULL_TURN_DEGREES_RAW;
        long half = Fixed64.DivideRaw(turned, 2L << 16);
        return (byte)((half + Fixed64.ONE_RAW) >> 16);
    }

    public static FixedVector2 Decode(byte code)
    {
        if (code == 0)
        {
            return FixedVector2.Zero;
        }
        var angle = Fixed64.FromRaw(code * SECTOR_RADIANS_RAW - SECTOR_RADIANS_RAW);
        // (0, 1) turned counter-clockwise by the angle.
        return new FixedVector2(-FixedMath.Sin(angle), FixedMath.Cos(angle));
    }

    /// <summary>
    /// The angle from (0, 1) to the vector in radians: its size from the arc cosine of the dot
    /// product of the normalised vectors, positive when
    /// from.x·to.y ≥ from.y·to.x, so every vector with a non-positive x comes out positive.
    /// </summary>
    public static Fixed64 SignedAngleFromUp(FixedVector2 to)
    {
        var from = FixedVector2.Up;
        var normalized = to.Normalized;
        var dot = Fixed64.Clamp(FixedVector2.Dot(from, normalized), Fixed64.MinusOne, Fixed64.One);
        var angle = FixedMath.Acos(dot);
        long cross1 = Fixed64.MultiplyRaw(from.X.RawValue, to.Y.RawValue);
        long cross2 = Fixed64.MultiplyRaw(from.Y.RawValue, to.X.RawValue);
        return cross1 >= cross2 ? angle : -angle;
    }
}
