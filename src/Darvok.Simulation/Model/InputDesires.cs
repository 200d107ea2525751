using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A robot's decoded intentions for the current tick.</summary>
public struct InputDesires
{
    /// <summary>Cleared at the start of every tick.</summary>
    public byte Flags;

    /// <summary>The decoded aim; the zero vector when the player does not aim.</summary>
    public FixedVector2 AimDirection;

    public static void Serialize(ref InputDesires value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.Flags);
        serializer.Serialize(ref value.AimDirection);
    }
}
