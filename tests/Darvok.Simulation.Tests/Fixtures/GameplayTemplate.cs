/*
 * Builds the match entity's Gameplay component for tests. Apply looks up each map entity index in
 * the frame, collects the handles in the order given, and only then sets the finished component on
 * the entity.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>A small stand-in for the map's match entity: resolves start positions by map entity index.</summary>
public sealed class GameplayTemplate : ComponentTemplate
{
    public GameplayTemplate(IEnumerable<int> mapEntities) => MapEntities = mapEntities.ToArray();

    public int[] MapEntities { get; }

    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        var gameplay = new Gameplay();
        // With no indices no list is allocated, and StartPositions keeps its default value.
        if (MapEntities.Length > 0)
        {
            var list = frame.AllocateList<EntityHandle>(MapEntities.Length);
            foreach (int index in MapEntities)
            {
                frame.ResolveList(list).Add(EntityTemplateSystem.FindMapEntity(frame, index));
            }
            gameplay.StartPositions = list;
        }
        frame.Set(entity, gameplay);
    }
}
