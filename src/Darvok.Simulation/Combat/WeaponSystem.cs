using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Combat;

/// <summary>The weapons (schedule index 10); holds its place in the schedule until combat arrives.</summary>
public sealed class WeaponSystem : SystemBase, ISignalOnGameEnded
{
    public void OnGameEnded(Frame f)
    {
    }
}
