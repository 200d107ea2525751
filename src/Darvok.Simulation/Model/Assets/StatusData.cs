using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Assets;

/// <summary>A robot's health tuning.</summary>
public sealed class StatusData : AssetObject
{
    /// <summary>Authored but read by nothing: the maximum health is the character's hp stat.</summary>
    public Fixed64 MaxHealth { get; init; }
    public Fixed64 RespawnTime { get; init; }
    public Fixed64 TimeUntilRegen { get; init; }
    public Fixed64 RegenRate { get; init; }
    public Fixed64 InvincibleTime { get; init; }
    public Fixed64 InviTimerByPill { get; init; }
}
