using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The robot of one player slot.</summary>
public partial struct MyPlayer
{
    public const int HAS_STARTED_BIT = 0;
    public const int IS_FINISHED_BIT = 1;

    /// <summary>Bit 0: takes part in the running match; bit 1: its input is no longer read.</summary>
    public byte Flags;

    /// <summary>The start position the robot was spawned at.</summary>
    public byte StartPosition;

    public EPlayerType PlayerType;

    /// <summary>The player slot that owns the robot.</summary>
    public PlayerSlot PlayerRef;

    public PlayerStatistics Statistics;

    public InputDesires InputDesires;

    public readonly bool HasStarted => Flags.IsBitSet(HAS_STARTED_BIT);

    public readonly bool IsFinished => Flags.IsBitSet(IS_FINISHED_BIT);

    public static void Serialize(ref MyPlayer value, FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        serializer.Serialize(ref value.Flags);
        serializer.Serialize(ref value.StartPosition);
        byte type = (byte)value.PlayerType;
        serializer.Serialize(ref type);
        value.PlayerType = (EPlayerType)type;
        int slot = value.PlayerRef.Index;
        serializer.Serialize(ref slot);
        value.PlayerRef = slot;
        PlayerStatistics.Serialize(ref value.Statistics, serializer);
        InputDesires.Serialize(ref value.InputDesires, serializer);
    }
}
