using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Tests.Combat;

/// <summary>Records the hit signals it sees, after the match's own handlers.</summary>
public sealed class HitRecorder : SystemBase, ISignalOnRobotHit
{
    public List<(EntityHandle Bullet, EntityHandle Robot, Fixed64 Damage)> Calls { get; } = [];

    public void OnRobotHit(Frame f, EntityHandle bullet, EntityHandle robot, Fixed64 damage) => Calls.Add((bullet, robot, damage));
}
