/*
 * Keeps one pickup's active bit, its fixed-point timing values and its effect together, and passes
 * them by reference through a single Serialize that serves both writing and reading.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A pickup on the map.</summary>
public partial struct Pickup
{
    public const int IS_ACTIVE_BIT = 0;

    /// <summary>Bit 0: the pickup is active.</summary>
    public byte Flags;
    public Fixed64 ActivationCooldown;
    public Fixed64 ActivationDelay;
    public Fixed64 ActivationTime;
    public PickupEffect Effect;

    public readonly bool IsActive => Flags.IsBitSet(IS_ACTIVE_BIT);

    public static void Serialize(ref Pickup value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.Flags);
        serializer.Serialize(ref value.ActivationCooldown);
        serializer.Serialize(ref value.ActivationDelay);
        serializer.Serialize(ref value.ActivationTime);
        // Takes a variable length: selector 0 writes the selector alone, while 1 to 15 add the
        // payload's Amount, so a reader must take the selector first.
        PickupEffect.Serialize(ref value.Effect, serializer);
    }
}
