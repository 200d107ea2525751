using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Combat;

/// <summary>The pickups (schedule index 5); holds its place in the schedule until combat arrives.</summary>
public sealed class PickupSystem : SystemBase, ISignalOnGameEnded
{
    public void OnGameEnded(Frame f)
    {
    }
}
