using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>
/// The template of the <see cref="Gameplay"/> singleton a map provides: the map entities that
/// mark the start positions, by their index in the map's entity list. The map creates its
/// entities in list order, so the start positions must come before the entity carrying this.
/// </summary>
public sealed class GameplayTemplate : ComponentTemplate
{
    /// <param name="prototype">The prototype this template belongs to; recorded in <see cref="Gameplay.Prototype"/>.</param>
    /// <param name="startPositions">Indices of the start-position entities in the map's entity list.</param>
    public GameplayTemplate(AssetGuid prototype, IEnumerable<int> startPositions)
    {
        ArgumentNullException.ThrowIfNull(startPositions);
        Prototype = prototype;
        StartPositions = startPositions.ToArray();
    }

    public AssetGuid Prototype { get; }

    public IReadOnlyList<int> StartPositions { get; }

    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gameplay = new Gameplay { Prototype = Prototype };
        if (StartPositions.Count > 0)
        {
            var list = frame.AllocateList<EntityHandle>(StartPositions.Count);
            var view = frame.ResolveList(list);
            foreach (int index in StartPositions)
            {
                var position = EntityTemplateSystem.FindMapEntity(frame, index);
                if (position == EntityHandle.None)
                {
                    // A hole would make a later spawn read a transform that does not exist.
                    SimulationLog.Error($"Start position: map entity {index} does not exist (yet); it is left out.");
                    continue;
                }
                view.Add(position);
            }
            gameplay.StartPositions = list;
        }
        frame.Set(entity, gameplay);
    }

    public override IEnumerable<string> Validate()
    {
        foreach (int index in StartPositions)
        {
            if (index < 0)
            {
                yield return $"start position {index} is not a map entity index";
            }
        }
        if (StartPositions.Count > byte.MaxValue + 1)
        {
            yield return $"{StartPositions.Count} start positions; a robot records its start position in a byte";
        }
    }
}
