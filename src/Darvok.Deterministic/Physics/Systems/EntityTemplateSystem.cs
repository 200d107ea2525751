using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The entity-template system (schedule index 2): when the first frame starts, creates the
/// entities the map places (<see cref="MapAsset.Entities"/>), in list order, each from its
/// template, standing at its map position and marked with its <see cref="MapEntityId"/>.
/// </summary>
public sealed class EntityTemplateSystem : SystemBase
{
    public override void OnInit(FrameBase frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var map = frame.Map.IsValid ? frame.FindAsset<MapAsset>(frame.Map) : null;
        if (map == null)
        {
            return;
        }
        for (int i = 0; i < map.Entities.Count; i++)
        {
            var entry = map.Entities[i];
            EntityHandle entity;
            try
            {
                entity = frame.Create(entry.Prototype);
            }
            catch (ArgumentException exception)
            {
                // One missing template must not keep the rest of the map from appearing.
                SimulationLog.Exception($"Map entity {i} '{entry.Name}' of {map} was not created.", exception);
                continue;
            }
            frame.Set(entity, Transform3D.Create(entry.Position, entry.Rotation));
            frame.Set(entity, new MapEntityId { Index = i });
        }
    }

    /// <summary>The entity created for the map's entry <paramref name="index"/>, or <see cref="EntityHandle.None"/>.</summary>
    public static EntityHandle FindMapEntity(FrameBase frame, int index)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Context.Components.IsRegistered<MapEntityId>())
        {
            return EntityHandle.None;
        }
        foreach (var item in frame.Iterate<MapEntityId>())
        {
            if (item.Component.Index == index)
            {
                return item.Entity;
            }
        }
        return EntityHandle.None;
    }
}
