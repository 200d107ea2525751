using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Combat;

/// <summary>
/// The pickups (schedule index 5): their timers every tick, and their collection when a robot
/// walks into one (the physics step reports the pickup as the trigger, the robot as the other).
/// </summary>
public sealed class PickupSystem : SystemBase, ISignalOnTriggerEnter3D, ISignalOnGameEnded
{
    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        foreach (var item in f.Iterate<Pickup>())
        {
            item.Component.Update(f, item.Entity);
        }
    }

    public void OnTriggerEnter3D(FrameBase frame, EntityHandle trigger, EntityHandle other)
    {
        var f = (Frame)frame;
        ref var pickup = ref f.TryGetRef<Pickup>(trigger, out bool isPickup);
        if (isPickup)
        {
            pickup.OnEnter(f, trigger, other);
        }
    }

    /// <summary>The match is over: pickups keep their state.</summary>
    public void OnGameEnded(Frame f) => f.SystemDisable(typeof(PickupSystem));
}
