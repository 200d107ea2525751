using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Combat;

/// <summary>The bullets and explosions (schedule index 11); holds its place in the schedule until combat arrives.</summary>
public sealed class BulletSystem : SystemBase, ISignalOnGameEnded
{
    public void OnGameEnded(Frame f)
    {
    }
}
