namespace Darvok.Simulation.Model;

/// <summary>Bit access for the flags bytes of component state.</summary>
public static class ByteExtensions
{
    /// <summary>True when bit <paramref name="bit"/> (value 1 shifted left by it) is set.</summary>
    public static bool IsBitSet(this byte flags, int bit) => (flags & (1 << bit)) != 0;

    /// <summary>The flags with bit <paramref name="bit"/> set or cleared.</summary>
    public static byte SetBit(this byte flags, int bit, bool value) =>
        value ? (byte)(flags | (1 << bit)) : (byte)(flags & ~(1 << bit));
}
