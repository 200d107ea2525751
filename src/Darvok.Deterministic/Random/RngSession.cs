using System.Numerics;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Random;

/// <summary>
/// The deterministic random generator: PCG32 (64-bit state, odd increment, XSH-RR output).
/// </summary>
/// <remarks>
/// A mutable struct that lives in the frame, so that prediction and rollback copy it with the
/// rest of the state: draw through a reference to the frame's instance, since a copy draws on its
/// own and leaves the original where it was.
/// </remarks>
public struct RngSession : IEquatable<RngSession>
{
    public const ulong MULTIPLIER = 6364136223846793005;

    /// <summary>
    /// The stream every seeded generator uses: the one whose increment is the reference
    /// implementation's default, 0xda3e39cb94b95bdb.
    /// </summary>
    public const ulong SEED_STREAM = 0x6d1f1ce5ca5caded;

    /// <summary>The 64-bit state, advanced by every draw.</summary>
    public ulong State;

    /// <summary>The increment that selects the stream; always odd.</summary>
    public ulong Inc;

    /// <summary>Seeds as the reference pcg32_srandom_r does: the stream from initSeq, then initState mixed in.</summary>
    public RngSession(ulong initState, ulong initSeq)
    {
        State = 0;
        Inc = (initSeq << 1) | 1;
        NextUInt();
        State += initState;
        NextUInt();
    }

    /// <summary>
    /// The generator of a match seed: the seed's 32 bits (as an unsigned value) are the initial
    /// state, on <see cref="SEED_STREAM"/>.
    /// </summary>
    public static RngSession FromSeed(int seed) => new((uint)seed, SEED_STREAM);

    /// <summary>The next 32-bit output.</summary>
    public uint NextUInt()
    {
        ulong old = State;
        State = unchecked(old * MULTIPLIER + Inc);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        return BitOperations.RotateRight(xorShifted, (int)(old >> 59));
    }

    /// <summary>
    /// A uniform integer from min (inclusive) to max (exclusive); the bounds may come in either
    /// order, and equal bounds return min without drawing.
    /// </summary>
    /// <remarks>
    /// Outputs below (2^32 − bound) mod bound are rejected and drawn again, so every remainder
    /// modulo the bound is equally likely.
    /// </remarks>
    public int Next(int min, int max)
    {
        if (min == max)
        {
            return min;
        }
        if (min > max)
        {
            (min, max) = (max, min);
        }
        uint bound = unchecked((uint)(max - min));
        uint threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold)
            {
                return unchecked(min + (int)(r % bound));
            }
        }
    }

    /// <summary>A uniform value in [0, 1): the top 16 bits of one output as the raw fraction.</summary>
    public Fixed64 NextFixed() => Fixed64.FromRaw(NextUInt() >> 16);

    /// <summary>
    /// A uniform raw value from min (inclusive) to max (exclusive), by the rules of
    /// <see cref="Next(int, int)"/>: equal bounds return min without drawing, bounds are put in
    /// order, and the raw distance is drawn with the same rejection. A distance of 2^32 or more
    /// takes a 64-bit draw of two outputs (high word first) with the 64-bit threshold.
    /// </summary>
    public Fixed64 Next(Fixed64 min, Fixed64 max)
    {
        long low = min.RawValue;
        long high = max.RawValue;
        if (low == high)
        {
            return min;
        }
        if (low > high)
        {
            (low, high) = (high, low);
        }
        ulong bound = unchecked((ulong)high - (ulong)low);
        if (bound <= uint.MaxValue)
        {
            uint narrowBound = (uint)bound;
            uint narrowThreshold = unchecked(0u - narrowBound) % narrowBound;
            while (true)
            {
                uint r = NextUInt();
                if (r >= narrowThreshold)
                {
                    return Fixed64.FromRaw(unchecked(low + (r % narrowBound)));
                }
            }
        }
        ulong threshold = unchecked(0UL - bound) % bound;
        while (true)
        {
            ulong r = ((ulong)NextUInt() << 32) | NextUInt();
            if (r >= threshold)
            {
                return Fixed64.FromRaw(unchecked(low + (long)(r % bound)));
            }
        }
    }

    public readonly bool Equals(RngSession other) => State == other.State && Inc == other.Inc;
    public override readonly bool Equals(object? obj) => obj is RngSession other && Equals(other);
    public override readonly int GetHashCode() => State.GetHashCode() ^ (Inc.GetHashCode() * 397);
    public static bool operator ==(RngSession a, RngSession b) => a.Equals(b);
    public static bool operator !=(RngSession a, RngSession b) => !a.Equals(b);

    public override readonly string ToString() => $"RngSession(State=0x{State:x16}, Inc=0x{Inc:x16})";
}
