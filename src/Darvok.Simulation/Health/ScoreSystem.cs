using Darvok.Deterministic.Core;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Health;

/// <summary>Counts kills and deaths (schedule index 7, signals only); a robot that kills itself gains no kill.</summary>
public sealed class ScoreSystem : SystemBase, ISignalOnRobotDeath
{
    public void OnRobotDeath(Frame f, EntityHandle deadRobot, EntityHandle killer)
    {
        if (killer != deadRobot)
        {
            ref var scorer = ref f.TryGetRef<MyPlayer>(killer, out bool hasScorer);
            if (hasScorer)
            {
                scorer.Statistics.Kills++;
            }
        }
        ref var dead = ref f.TryGetRef<MyPlayer>(deadRobot, out bool hasDead);
        if (hasDead)
        {
            dead.Statistics.Deaths++;
        }
    }
}
