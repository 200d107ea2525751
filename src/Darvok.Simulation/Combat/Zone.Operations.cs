using Darvok.Deterministic.Core;

namespace Darvok.Simulation.Model;

// What a zone does to a robot entering and leaving it.
public partial struct Zone
{
    /// <summary>
    /// A bush hides the robot. Bushes are not counted: entering another while hidden announces
    /// the robot hidden again. A dead robot enters nothing: it comes back into a bush when its
    /// revived collider is solid again and the trigger reports it anew.
    /// </summary>
    public readonly void OnEnter(Frame f, EntityHandle entity, EntityHandle robot)
    {
        if (Effect.Field != ZoneEffect.BUSHINVISIBLE)
        {
            return;
        }
        ref var status = ref f.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus || status.IsDead)
        {
            return;
        }
        status.IsInvisible = true;
        f.Events.ZoneTriggerIn(entity, robot);
    }

    /// <summary>
    /// Leaving any bush shows the robot, even when it still stands in an overlapping one or is
    /// hidden by a pill. A dead robot leaves without an event: its collider turned into a trigger,
    /// which the bush reports as leaving, and death has already shown it.
    /// </summary>
    public readonly void OnExit(Frame f, EntityHandle entity, EntityHandle robot)
    {
        if (Effect.Field != ZoneEffect.BUSHINVISIBLE)
        {
            return;
        }
        ref var status = ref f.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus || status.IsDead)
        {
            return;
        }
        status.IsInvisible = false;
        f.Events.ZoneTriggerOut(entity, robot);
    }
}
