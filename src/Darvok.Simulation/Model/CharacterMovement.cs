using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>What moves a robot: the slot whose direction input drives it.</summary>
public struct CharacterMovement
{
    public const int CAN_MOVE_BIT = 0;

    /// <summary>Bit 0: the robot may move (set at the start and at respawn, cleared at death).</summary>
    public byte Flags;

    public PlayerSlot Player;

    /// <summary>Copied from the template; nothing reads it.</summary>
    public Fixed64 Acceleration;

    public readonly bool CanMove => Flags.IsBitSet(CAN_MOVE_BIT);

    public static void Serialize(ref CharacterMovement value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.Flags);
        int slot = value.Player.Index;
        serializer.Serialize(ref slot);
        value.Player = slot;
        serializer.Serialize(ref value.Acceleration);
    }
}
