using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>A warm-up countdown: enabled once it has run down to 0 or below.</summary>
public struct CooldownBehavior
{
    public Fixed64 Time;

    public readonly bool Enabled => Time <= Fixed64.Zero;

    public void Reset(Fixed64 warmUpTime) => Time = warmUpTime;

    /// <summary>Counts down by the tick's delta time while above 0.</summary>
    public void Update(FrameBase frame)
    {
        if (Time > Fixed64.Zero)
        {
            Time -= frame.DeltaTime;
        }
    }

    public static void Serialize(ref CooldownBehavior value, FrameSerializer serializer) => serializer.Serialize(ref value.Time);
}
