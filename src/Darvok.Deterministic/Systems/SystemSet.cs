/*
 * Keeps one flag per index in four 64-bit words, so copying the struct copies the whole set. The
 * upper bits of an index choose the word and the lower six choose the bit, in reading and writing
 * alike. Both must split the index the same way.
 */
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Systems;

/// <summary>A 256-bit set, one bit per system runtime index; stored in the frame so it rolls back.</summary>
public struct SystemSet : IEquatable<SystemSet>
{
    public const int CAPACITY = 256;

    public ulong Bits0;
    public ulong Bits1;
    public ulong Bits2;
    public ulong Bits3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool IsSet(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so a system still at index -1
        // reads as not set, whereas Set throws.
        if ((uint)index >= CAPACITY)
        {
            return false;
        }
        // Index 70 gives word 1 and bit 6, which is Bits1.
        ulong word = (index >> 6) switch { 0 => Bits0, 1 => Bits1, 2 => Bits2, _ => Bits3 };
        return (word & (1UL << (index & 63))) != 0;
    }

    public void Set(int index, bool value)
    {
        if ((uint)index >= CAPACITY)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A system index is below {CAPACITY}.");
        }
        ulong mask = 1UL << (index & 63);
        // A ref, so the assignment below changes the field itself and not a copy; word 0 needs no
        // case.
        ref ulong word = ref Bits0;
        switch (index >> 6)
        {
            case 1: word = ref Bits1; break;
            case 2: word = ref Bits2; break;
            case 3: word = ref Bits3; break;
        }
        word = value ? word | mask : word & ~mask;
    }

    public readonly bool Equals(SystemSet other) =>
        Bits0 == other.Bits0 && Bits1 == other.Bits1 && Bits2 == other.Bits2 && Bits3 == other.Bits3;

    public override readonly bool Equals(object? obj) => obj is SystemSet other && Equals(other);
    public override readonly int GetHashCode() => (Bits0 ^ Bits1 ^ Bits2 ^ Bits3).GetHashCode();
}
