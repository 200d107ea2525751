/*
 * Groups two fixed-point cast values with a reference to the skill asset, all settable only during
 * construction.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Assets;

/// <summary>How a robot casts its skill.</summary>
public sealed class SkillInventoryData : AssetObject
{
    public Fixed64 CastRate { get; init; }
    public Fixed64 CastForce { get; init; }
    public AssetRefSkillData SkillData { get; init; }
}
