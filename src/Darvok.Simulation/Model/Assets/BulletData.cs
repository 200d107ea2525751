using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Model.Assets;

/// <summary>A bullet's tuning; derived kinds decide what a hit does.</summary>
public class BulletData : AssetObject
{
    public EntityPrototypeRef BulletPrototype { get; init; }
    public ShapeConfig3D ShapeConfig { get; init; }
#pragma warning disable IDE1006 // authored name, letter for letter
    public bool bounce { get; init; }
#pragma warning restore IDE1006
    public Fixed64 Damage { get; init; }
    public Fixed64 Range { get; init; }
    public Fixed64 Duration { get; init; }
    public Fixed64 Torque { get; init; }
    public Fixed64 NegativeGravity { get; init; }
}

/// <summary>A bullet that damages what it touches.</summary>
public class CommonBulletData : BulletData
{
}

/// <summary>A bullet that explodes.</summary>
public class ExplosiveBulletData : BulletData
{
    public ShapeConfig3D ExplosionShape { get; init; }
}
