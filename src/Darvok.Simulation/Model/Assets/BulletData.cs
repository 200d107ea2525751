using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;

namespace Darvok.Simulation.Model.Assets;

/// <summary>A bullet's tuning; derived kinds decide what a hit does.</summary>
public class BulletData : AssetObject
{
    public EntityPrototypeRef BulletPrototype { get; init; }
    private readonly ShapeConfig3D _shapeConfig;

    public ShapeConfig3D ShapeConfig
    {
        get => _shapeConfig;
        init
        {
            _shapeConfig = value;
            HasContactShape = value.Validate() == null;
            ContactShape = HasContactShape ? value.CreateShape() : default;
        }
    }

    /// <summary><see cref="ShapeConfig"/> as a collider shape, made once: every bullet of the asset is tested with it in every tick.</summary>
    internal Shape3D ContactShape { get; private init; }

    /// <summary>Whether <see cref="ShapeConfig"/> is sound; a bullet without a sound shape touches nothing.</summary>
    internal bool HasContactShape { get; private init; }
#pragma warning disable IDE1006 // authored name, letter for letter
    public bool bounce { get; init; }
#pragma warning restore IDE1006
    public Fixed64 Damage { get; init; }
    public Fixed64 Range { get; init; }
    public Fixed64 Duration { get; init; }
    public Fixed64 Torque { get; init; }
    public Fixed64 NegativeGravity { get; init; }

    /// <summary>
    /// Ends the bullet, once: <paramref name="targetRobot"/> is the robot it touched, or
    /// <see cref="EntityHandle.None"/> after a wall, its range or its time. The base does nothing.
    /// </summary>
    public virtual void BulletAction(Frame frame, EntityHandle bullet, EntityHandle targetRobot)
    {
    }
}

/// <summary>A bullet that damages what it touches.</summary>
public class CommonBulletData : BulletData
{
    /// <summary>Hits the robot touched with <see cref="BulletData.Damage"/>, then ends the bullet.</summary>
    public override void BulletAction(Frame frame, EntityHandle bullet, EntityHandle targetRobot) =>
        BulletEnd.Common(frame, this, bullet, targetRobot);
}

/// <summary>A bullet that explodes.</summary>
public class ExplosiveBulletData : BulletData
{
    public ShapeConfig3D ExplosionShape { get; init; }

    /// <summary>Explodes wherever the bullet ends; the robot touched takes the full damage, last.</summary>
    public override void BulletAction(Frame frame, EntityHandle bullet, EntityHandle targetRobot) =>
        BulletEnd.Explosive(frame, this, bullet, targetRobot);

    /// <summary>Hurts every robot in the blast and in sight of its centre, less with distance, except <paramref name="robot"/>.</summary>
    public void Explode(Frame f, EntityHandle bullet, EntityHandle robot) => BulletEnd.Explode(f, this, bullet, robot);
}
