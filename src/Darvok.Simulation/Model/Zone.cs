using Darvok.Deterministic.Serialization;

namespace Darvok.Simulation.Model;

/// <summary>An area with an effect on robots inside it (bushes).</summary>
public partial struct Zone
{
    public ZoneEffect Effect;

    public static void Serialize(ref Zone value, FrameSerializer serializer) => ZoneEffect.Serialize(ref value.Effect, serializer);
}
