using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A bullet in flight.</summary>
public struct BulletFields
{
    public AssetRefBulletData BulletData;
    /// <summary>The robot that fired it.</summary>
    public EntityHandle Source;
    /// <summary>Seconds since it was fired.</summary>
    public Fixed64 Time;
    /// <summary>Velocity in units per second.</summary>
    public FixedVector3 Direction;

    public static void Serialize(ref BulletFields value, FrameSerializer serializer)
    {
        serializer.Serialize(ref value.BulletData);
        serializer.Serialize(ref value.Source);
        serializer.Serialize(ref value.Time);
        serializer.Serialize(ref value.Direction);
    }
}
