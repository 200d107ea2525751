using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Content.Combat;

/// <summary>
/// The twelve weapons and their bullets. Slot 0 is every robot's own weapon, the only one that
/// refills; slots 1 to 11 are loaded by weapon pickups. Speeds stay above 6 units per second
/// (a step of a tenth of a unit per tick), or a bullet would never touch anything; the TNT is
/// the one exception on purpose: it is lobbed, never touches, and blows up when its fuse ends.
/// </summary>
public static class WeaponContent
{
    /// <summary>Shots of the default weapon when a robot is created, before stamina tops it up.</summary>
    public const int DEFAULT_STARTING_AMMO = 4;

    private sealed record Tuning(
        string Name,
        int FireRateCenti,
        int ShootForce,
        int MaxAmmo,
        int DamageTenths,
        int RangeTenths,
        int RadiusCenti = 25,
        bool Bounce = false,
        int WarmUpCenti = 0,
        int BlastRadiusTenths = 0,
        int DurationTenths = 0);

    // Damage is before the shooter's strength; robots have about 100 health.
    private static readonly Tuning[] Slots =
    [
        new("Blaster", FireRateCenti: 300, ShootForce: 18, MaxAmmo: 4, DamageTenths: 120, RangeTenths: 120),
        new("BrickBullet", FireRateCenti: 200, ShootForce: 14, MaxAmmo: 1, DamageTenths: 220, RangeTenths: 110, RadiusCenti: 35),
        new("TVBullet", FireRateCenti: 150, ShootForce: 12, MaxAmmo: 1, DamageTenths: 300, RangeTenths: 100, RadiusCenti: 45),
        new("Butterfly", FireRateCenti: 400, ShootForce: 10, MaxAmmo: 1, DamageTenths: 110, RangeTenths: 140, Bounce: true),
        new("BoardSword", FireRateCenti: 250, ShootForce: 12, MaxAmmo: 1, DamageTenths: 320, RangeTenths: 25, RadiusCenti: 60),
        new("Spear", FireRateCenti: 125, ShootForce: 24, MaxAmmo: 1, DamageTenths: 280, RangeTenths: 140, RadiusCenti: 20),
        new("Grenade", FireRateCenti: 100, ShootForce: 10, MaxAmmo: 1, DamageTenths: 400, RangeTenths: 90, WarmUpCenti: 25, BlastRadiusTenths: 30),
        new("HandRocket", FireRateCenti: 100, ShootForce: 16, MaxAmmo: 1, DamageTenths: 450, RangeTenths: 140, BlastRadiusTenths: 25),
        new("TNT", FireRateCenti: 75, ShootForce: 5, MaxAmmo: 1, DamageTenths: 600, RangeTenths: 80, WarmUpCenti: 50, BlastRadiusTenths: 40, DurationTenths: 12),
        new("Pistol", FireRateCenti: 400, ShootForce: 22, MaxAmmo: 1, DamageTenths: 140, RangeTenths: 140),
        new("ShotGun", FireRateCenti: 120, ShootForce: 16, MaxAmmo: 1, DamageTenths: 300, RangeTenths: 70, RadiusCenti: 50),
        new("SMGGun", FireRateCenti: 800, ShootForce: 24, MaxAmmo: 1, DamageTenths: 80, RangeTenths: 130, RadiusCenti: 20),
    ];

    /// <summary>The default weapon refills its magazine in this many seconds, after a pause of <see cref="DefaultTimeToRecharge"/>.</summary>
    public static readonly Fixed64 DefaultRechargeTimer = Fixed64.FromInt(2);

    public static readonly Fixed64 DefaultTimeToRecharge = Fixed64.One;

    /// <summary>Every bullet's template: a transform and the bullet's fields; bullets carry no collider.</summary>
    public static EntityPrototype CreateBulletPrototype() => new(new ComponentTemplate[]
    {
        new ComponentTemplate<Transform3D>(Transform3D.Create(FixedVector3.Zero)),
        new ComponentTemplate<BulletFields>(default),
    })
    {
        Guid = CombatContentIds.BulletPrototype,
        Path = "Combat/Bullet",
    };

    /// <summary>The weapons of slots 0 to 11, then their bullets.</summary>
    public static IEnumerable<AssetObject> CreateAssets()
    {
        for (int slot = 0; slot < Slots.Length; slot++)
        {
            yield return CreateWeapon(slot);
        }
        for (int slot = 0; slot < Slots.Length; slot++)
        {
            yield return CreateBullet(slot);
        }
    }

    /// <summary>The robot's weapon inventory: a weapon in every slot, shots only in slot 0.</summary>
    public static WeaponInventoryTemplate CreateInventory()
    {
        var data = new AssetRefWeaponData[WeaponInventory.SLOT_COUNT];
        var weapons = new Weapon[WeaponInventory.SLOT_COUNT];
        for (int slot = 0; slot < WeaponInventory.SLOT_COUNT; slot++)
        {
            data[slot] = new AssetRefWeaponData(CombatContentIds.Weapon(slot));
            weapons[slot] = new Weapon { WeaponData = data[slot] };
        }
        weapons[0].currentAmmo = DEFAULT_STARTING_AMMO;
        return new WeaponInventoryTemplate { WeaponsData = data, Weapons = weapons };
    }

    private static WeaponData CreateWeapon(int slot)
    {
        var tuning = Slots[slot];
        bool isDefault = slot == 0;
        return new WeaponData
        {
            Guid = CombatContentIds.Weapon(slot),
            Path = $"Combat/Weapons/{tuning.Name}",
            FireRate = Centi(tuning.FireRateCenti),
            ShootForce = Fixed64.FromInt(tuning.ShootForce),
            MaxAmmo = tuning.MaxAmmo,
            // Pickup weapons never refill; their recharge settings are read by nothing.
            RechargeTimer = isDefault ? DefaultRechargeTimer : Fixed64.One,
            TimeToRecharge = isDefault ? DefaultTimeToRecharge : Fixed64.One,
            TimeWarmUp = Centi(tuning.WarmUpCenti),
            BulletData = new AssetRefBulletData(CombatContentIds.Bullet(slot)),
        };
    }

    private static BulletData CreateBullet(int slot)
    {
        var tuning = Slots[slot];
        var prototype = new EntityPrototypeRef(CombatContentIds.BulletPrototype);
        var shape = ShapeConfig3D.Sphere(Centi(tuning.RadiusCenti));
        var range = Tenths(tuning.RangeTenths);
        // Every bullet has a fuse: twice the time it needs for its range unless it sets its own.
        var duration = tuning.DurationTenths > 0
            ? Tenths(tuning.DurationTenths)
            : range * 2 / tuning.ShootForce;
        var guid = CombatContentIds.Bullet(slot);
        var path = $"Combat/Bullets/{tuning.Name}";
        if (tuning.BlastRadiusTenths > 0)
        {
            return new ExplosiveBulletData
            {
                Guid = guid,
                Path = path,
                BulletPrototype = prototype,
                ShapeConfig = shape,
                ExplosionShape = ShapeConfig3D.Sphere(Tenths(tuning.BlastRadiusTenths)),
                bounce = tuning.Bounce,
                Damage = Tenths(tuning.DamageTenths),
                Range = range,
                Duration = duration,
            };
        }
        return new CommonBulletData
        {
            Guid = guid,
            Path = path,
            BulletPrototype = prototype,
            ShapeConfig = shape,
            bounce = tuning.Bounce,
            Damage = Tenths(tuning.DamageTenths),
            Range = range,
            Duration = duration,
        };
    }

    private static Fixed64 Centi(int value) => Fixed64.FromInt(value) / 100;

    private static Fixed64 Tenths(int value) => Fixed64.FromInt(value) / 10;
}
