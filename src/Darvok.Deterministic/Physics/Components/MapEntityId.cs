using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Physics;

/// <summary>Marks an entity created from the map: its position in the map's entity list.</summary>
public struct MapEntityId
{
    public int Index;

    public static void Serialize(ref MapEntityId id, FrameSerializer serializer) => serializer.Serialize(ref id.Index);
}
