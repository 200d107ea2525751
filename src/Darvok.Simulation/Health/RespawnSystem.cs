/*
 * Counts down the RespawnTimer set by StatusSystem.KillRobot and, once it runs out, calls
 * RespawnHelper, whose signal has StatusSystem revive the robot.
 */
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Health;

/// <summary>Counts down the dead robots and brings each back when its time is up (schedule index 8).</summary>
public sealed class RespawnSystem : SystemBase
{
    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        var deltaTime = f.DeltaTime;
        foreach (var item in f.Iterate<Status>())
        {
            ref var status = ref item.Component;
            if (!status.IsDead)
            {
                continue;
            }
            status.RespawnTimer -= deltaTime;
            // Zero counts as expired, so a respawn time of 0 ends on the first pass that finds the
            // robot dead.
            if (status.RespawnTimer > Fixed64.Zero)
            {
                continue;
            }
            if (SimulationLog.Sink != null)
            {
                StatusSystem.TryGetOwnPlayer(f, item.Entity, out var player);
                SimulationLog.Debug($"Respawning {player?.Nickname} ({item.Entity})");
            }
            // IsDead is cleared by StatusSystem.OnRobotRespawn, not here; without that signal the
            // robot would respawn again every tick.
            RespawnHelper.RespawnRobot(f, item.Entity);
        }
    }
}
