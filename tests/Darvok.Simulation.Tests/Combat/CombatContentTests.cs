/*
 * Checks the loaded combat content itself, without running a match: where pickups stand on the
 * maps, what the robot prototype carries, and which bullet each weapon fires. The tests share one
 * GameContent, loaded once, and follow asset references by id. One path goes from map entity to
 * prototype to PickupTemplate, the other from slot to weapon to bullet through Bullet.
 */
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Combat;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Tests.Combat;

public class CombatContentTests
{
    private static readonly GameContent Content = GameContent.Load();

    [Fact]
    public void Every_map_holds_one_pickup_of_every_kind_clear_of_walls_and_inside_the_field()
    {
        foreach (var map in Content.Maps)
        {
            // An entity whose prototype is not found or has no PickupTemplate ends with a null
            // Template and is dropped; two templates on one prototype make SingleOrDefault throw.
            var pickups = map.Entities
                .Select(e => (Entry: e, Prototype: Content.Assets.FindAsset<Deterministic.Assets.EntityPrototype>(e.Prototype.Id)))
                .Select(p => (p.Entry, Template: p.Prototype?.Components.OfType<PickupTemplate>().SingleOrDefault()))
                .Where(p => p.Template != null)
                .ToList();
            var kinds = pickups.Select(p => p.Template!.Effect.Field).OrderBy(k => k).ToArray();
            // The second argument of Range is a count, so the run ends at INVISIBLE only while
            // TVBULLET is 1. On sorted kinds, a missing or doubled one breaks the sequence.
            Assert.Equal(Enumerable.Range(PickupEffect.TVBULLET, PickupEffect.INVISIBLE), kinds);
            foreach (var (entry, _) in pickups)
            {
                var p = entry.Position;
                Assert.True(Fixed64.Abs(p.X) < Fixed64.FromInt(map.Width) / 2 && Fixed64.Abs(p.Z) < Fixed64.FromInt(map.Depth) / 2, $"{map.Name}: {entry.Name} at {p} is outside the field");
                foreach (var wall in map.StaticColliders)
                {
                    var e = wall.Shape.BoxExtents;
                    // A pickup is refused only when it is too near on both axes: with an X extent
                    // of 2, an X offset below 3 is near and exactly 3 is not.
                    bool inside = Fixed64.Abs(p.X - wall.Position.X) < e.X + Fixed64.One && Fixed64.Abs(p.Z - wall.Position.Z) < e.Z + Fixed64.One;
                    Assert.False(inside, $"{map.Name}: {entry.Name} at {p} is against '{wall.Name}'");
                }
            }
            Assert.Equal(pickups.Count, pickups.Select(p => p.Entry.Position).Distinct().Count());
        }
    }

    [Fact]
    public void The_robot_carries_a_weapon_in_every_slot_and_shots_only_in_its_own()
    {
        var robot = Content.Assets.FindAsset<Deterministic.Assets.EntityPrototype>(ContentIds.RobotPrototype)!;
        var inventory = robot.Components.OfType<WeaponInventoryTemplate>().Single();
        Assert.Equal(WeaponInventory.SLOT_COUNT, inventory.Weapons.Count);
        for (int slot = 0; slot < WeaponInventory.SLOT_COUNT; slot++)
        {
            Assert.NotNull(Content.Assets.FindAsset(inventory.Weapons[slot].WeaponData));
            // The asset reference is stored twice, in WeaponsData and in the weapon itself, and
            // the two must agree.
            Assert.Equal(inventory.WeaponsData[slot], inventory.Weapons[slot].WeaponData);
            Assert.Equal(slot == 0 ? WeaponContent.DEFAULT_STARTING_AMMO : 0, inventory.Weapons[slot].currentAmmo);
        }
    }

    /// <summary>
    /// The pickup kind goes in directly as a weapon slot, without Pickup.WeaponSlotOf, so these
    /// three constants must equal their slots.
    /// </summary>
    [Theory]
    [InlineData(PickupEffect.GRENADE)]
    [InlineData(PickupEffect.HANDROCKET)]
    [InlineData(PickupEffect.TNTWEAPON)]
    public void Grenade_rocket_and_tnt_explode(int slot) =>
        Assert.IsType<ExplosiveBulletData>(Bullet(slot));

    [Fact]
    public void The_other_weapons_fire_common_bullets_fast_enough_to_touch()
    {
        for (int slot = 0; slot < WeaponInventory.SLOT_COUNT; slot++)
        {
            var weapon = Content.Assets.FindAsset<WeaponData>(CombatContentIds.Weapon(slot))!;
            if (slot is PickupEffect.GRENADE or PickupEffect.HANDROCKET or PickupEffect.TNTWEAPON)
            {
                continue;
            }
            Assert.IsType<CommonBulletData>(Bullet(slot));
            // A step of a tenth of a unit per tick at 60 ticks per second.
            Assert.True(weapon.ShootForce > Fixed64.FromInt(6), $"{weapon} is too slow to ever touch");
        }
    }

    /// <summary>
    /// A missing bullet comes back as null and fails the callers' IsType; a missing weapon already
    /// throws here.
    /// </summary>
    private static BulletData Bullet(int slot)
    {
        var weapon = Content.Assets.FindAsset<WeaponData>(CombatContentIds.Weapon(slot))!;
        return Content.Assets.FindAsset(weapon.BulletData)!;
    }
}
