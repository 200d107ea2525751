/*
 * Builds bullet, weapon, pickup and bush assets with short argument lists, so a test names just
 * the values it cares about. Every asset takes its id from the caller, apart from the bullet
 * template, whose fixed id ties it to the bullets made here. References are stored as ids, so the
 * referenced assets must be in the same setup for a lookup to find them.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Combat;

/// <summary>Small builders of the combat assets the tests need.</summary>
public static class CombatAssets
{
    /// <summary>
    /// Shared by the template and by both kinds of bullet data; tests also use it to create bullets
    /// by hand.
    /// </summary>
    public const ulong BULLET_PROTOTYPE_ID = 400;

    /// <summary>A bullet template: a transform and the bullet's fields, nothing that collides.</summary>
    public static EntityPrototype BulletPrototype() => new(
        [
            new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
            new ComponentTemplate<BulletFields>(default),
        ])
    { Guid = new AssetGuid(BULLET_PROTOTYPE_ID), Path = "test/bullet" };

    /// <summary>
    /// Without a radius the bullet is a sphere of 0.25. The default duration is zero, which means
    /// that no time limit applies.
    /// </summary>
    public static CommonBulletData Common(ulong id, int damage = 10, int range = 30, Fixed64? radius = null, bool bounce = false, Fixed64 duration = default) => new()
    {
        Guid = new AssetGuid(id),
        Path = $"test/bullet {id}",
        BulletPrototype = new EntityPrototypeRef(new AssetGuid(BULLET_PROTOTYPE_ID)),
        ShapeConfig = ShapeConfig3D.Sphere(radius ?? Fixed64.FromRaw(Fixed64.ONE_RAW / 4)),
        Damage = Fixed64.FromInt(damage),
        Range = Fixed64.FromInt(range),
        Duration = duration,
        bounce = bounce,
    };

    /// <summary>
    /// Two spheres are set: the small one for contact in flight and the blast for the explosion.
    /// Fall-off counts both, so a blast of 3.75 with the default 0.25 reaches zero damage at 4
    /// units.
    /// </summary>
    public static ExplosiveBulletData Explosive(ulong id, int damage, int range, Fixed64 blastRadius, Fixed64? radius = null) => new()
    {
        Guid = new AssetGuid(id),
        Path = $"test/explosive {id}",
        BulletPrototype = new EntityPrototypeRef(new AssetGuid(BULLET_PROTOTYPE_ID)),
        ShapeConfig = ShapeConfig3D.Sphere(radius ?? Fixed64.FromRaw(Fixed64.ONE_RAW / 4)),
        ExplosionShape = ShapeConfig3D.Sphere(blastRadius),
        Damage = Fixed64.FromInt(damage),
        Range = Fixed64.FromInt(range),
    };

    /// <summary>
    /// Most optional values are nullable, so that an explicit zero can be told from an omitted
    /// argument: a null fire rate becomes 2, while zero stays zero. The warm-up needs no such care,
    /// as its default is zero.
    /// </summary>
    public static WeaponData Weapon(ulong id, ulong bulletId, int maxAmmo = 3, Fixed64? fireRate = null, int shootForce = 10,
        Fixed64 warmUp = default, Fixed64? rechargeTimer = null, Fixed64? timeToRecharge = null) => new()
    {
        Guid = new AssetGuid(id),
        Path = $"test/weapon {id}",
        BulletData = new AssetRef<BulletData>(new AssetGuid(bulletId)),
        FireRate = fireRate ?? Fixed64.FromInt(2),
        ShootForce = Fixed64.FromInt(shootForce),
        MaxAmmo = maxAmmo,
        RechargeTimer = rechargeTimer ?? Fixed64.FromInt(3),
        TimeToRecharge = timeToRecharge ?? Fixed64.One,
        TimeWarmUp = warmUp,
    };

    /// <summary>A pickup template: a trigger sphere of radius 1 and the pickup of the given kind.</summary>
    public static EntityPrototype PickupPrototype(ulong id, int field, Fixed64 amount = default, Fixed64 activationTime = default, Fixed64 activationDelay = default)
    {
        var pickup = new Pickup { ActivationTime = activationTime, ActivationDelay = activationDelay };
        // The field number selects which effect gets the amount. This is done on the local pickup
        // before the template below is built from it.
        pickup.Effect.Select(field).Amount = amount;
        return new EntityPrototype(
            [
                new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Sphere(Fixed64.One), layer: 3, isTrigger: true)),
                new ComponentTemplate<Pickup>(pickup),
            ])
        { Guid = new AssetGuid(id), Path = $"test/pickup {id}" };
    }

    /// <summary>A bush: a trigger box with the given half extents on the ground plane.</summary>
    public static EntityPrototype BushPrototype(ulong id, Fixed64 halfX, Fixed64 halfZ)
    {
        var zone = new Zone();
        // Only this effect of the zone gets an amount; the others keep their defaults.
        zone.Effect.bushInvisible.Amount = Fixed64.One;
        return new EntityPrototype(
            [
                new ComponentTemplate<PhysicsCollider3D>(PhysicsCollider3D.Create(Shape3D.Box(new FixedVector3(halfX, Fixed64.One, halfZ)), layer: 1, isTrigger: true)),
                new ComponentTemplate<Zone>(zone),
            ])
        { Guid = new AssetGuid(id), Path = $"test/bush {id}" };
    }
}
