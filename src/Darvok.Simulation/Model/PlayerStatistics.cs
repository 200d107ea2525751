using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>The ranking counters of a robot.</summary>
public struct PlayerStatistics
{
    /// <summary>Rank 1 to n from the latest ranking; 0 before the first.</summary>
    public byte Position;
    public int Deaths;
    public int Kills;

    public static void Serialize(ref PlayerStatistics value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.Position);
        serializer.Serialize(ref value.Deaths);
        serializer.Serialize(ref value.Kills);
    }
}
