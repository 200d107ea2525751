using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Model.Assets;

/// <summary>A skill's tuning; carried by robots, used by no system yet.</summary>
public sealed class SkillData : AssetObject
{
    public Fixed64 ActivationDelay { get; init; }
    public Fixed64 Damage { get; init; }
    public ShapeConfig3D ShapeConfig { get; init; }
}
