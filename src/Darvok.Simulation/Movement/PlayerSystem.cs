/*
 * Each tick, runs MyPlayer.ProcessInput on the MyPlayer components that are not culled, changing
 * them in place; the add and remove signals do nothing here.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Movement;

/// <summary>Reads every robot's input of the tick (schedule index 3); culled robots are skipped.</summary>
public sealed class PlayerSystem : SystemBase,
    ISignalOnComponentAdded<MyPlayer>,
    ISignalOnComponentRemoved<MyPlayer>
{
    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        foreach (var item in f.Iterate<MyPlayer>())
        {
            // A culled robot keeps the InputDesires of its last processed tick, because
            // ProcessInput is also what clears them.
            if (!CullingSystem3D.IsCulled(f, item.Entity))
            {
                item.Component.ProcessInput(f, item.Entity);
            }
        }
    }

    public void OnAdded(FrameBase frame, EntityHandle entity, ref MyPlayer component)
    {
    }

    public void OnRemoved(FrameBase frame, EntityHandle entity, ref MyPlayer component)
    {
    }
}
