using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Combat;

/// <summary>
/// The zones (schedule index 9): no work of its own each tick, only the trigger signals of the
/// physics step, with the zone as the trigger and the robot as the other.
/// </summary>
public sealed class ZoneEffectSystem : SystemBase, ISignalOnTriggerEnter3D, ISignalOnTriggerExit3D
{
    public void OnTriggerEnter3D(FrameBase frame, EntityHandle trigger, EntityHandle other)
    {
        var f = (Frame)frame;
        if (f.TryGet(trigger, out Zone zone))
        {
            zone.OnEnter(f, trigger, other);
        }
    }

    public void OnTriggerExit3D(FrameBase frame, EntityHandle trigger, EntityHandle other)
    {
        var f = (Frame)frame;
        if (f.TryGet(trigger, out Zone zone))
        {
            zone.OnExit(f, trigger, other);
        }
    }
}
