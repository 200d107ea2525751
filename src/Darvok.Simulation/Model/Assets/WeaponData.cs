/*
 * Holds a weapon's numbers, offsets and a reference to its bullet asset; they are init-only, so a
 * weapon's changing state has to live elsewhere.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Math;

namespace Darvok.Simulation.Model.Assets;

/// <summary>A weapon's tuning.</summary>
public sealed class WeaponData : AssetObject
{
    public Fixed64 FireRate { get; init; }
    public Fixed64 ShootForce { get; init; }
    public int MaxAmmo { get; init; }
    public Fixed64 RechargeTimer { get; init; }
    public Fixed64 TimeToRecharge { get; init; }
    public Fixed64 TimeWarmUp { get; init; }
#pragma warning disable IDE1006 // authored names, letter for letter
    public Fixed64 chargeDuration { get; init; }
    public Fixed64 chargeCameraDistance { get; init; }
    /// <summary>
    /// Defaults to one while the other Fixed64 values default to zero, so an asset that omits it
    /// leaves anything multiplied by it unchanged.
    /// </summary>
    public Fixed64 aimMovementScale { get; init; } = Fixed64.One;
#pragma warning restore IDE1006
    public FixedVector2 FireSpotOffset { get; init; }
    public FixedVector2 PositionOffset { get; init; }
    public AssetRefBulletData BulletData { get; init; }
}
