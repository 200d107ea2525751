using Darvok.Deterministic.Core;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Health;

/// <summary>Brings a dead robot back at a start position drawn at random.</summary>
public static class RespawnHelper
{
    /// <summary>
    /// Moves the robot to start position Next(0, n) (its rotation kept), makes its collider solid
    /// and announces the respawn: the signal, then the event.
    /// </summary>
    public static void RespawnRobot(Frame f, EntityHandle robot)
    {
        int count = StatusSystem.StartPositionCount(f);
        int k = f.RNG.Next(0, count);
        if (k < count)
        {
            var gameplay = f.GetSingleton<Gameplay>();
            var start = f.ResolveList(gameplay.StartPositions)[k];
            ref var transform = ref f.TryGetRef<Transform3D>(robot, out bool hasTransform);
            if (hasTransform && f.TryGet(start, out Transform3D startTransform))
            {
                transform.Position = startTransform.Position;
            }
        }
        else
        {
            // The map provides no start position: the robot comes back where it fell rather
            // than staying dead for the rest of the match.
            SimulationLog.Error($"{robot} respawns where it stands: the map has no start position.");
        }

        ref var collider = ref f.TryGetRef<PhysicsCollider3D>(robot, out bool hasCollider);
        if (hasCollider)
        {
            collider.IsTrigger = false;
        }
        f.Signals.OnRobotRespawn(robot);
        f.Events.OnRobotRespawn(robot);
    }
}
