/*
 * Applies the authored content and single templates to a frame and checks the components that come
 * out. Tests of whole maps read the entities that ContentFrames.Create has already made, while
 * template tests create an empty entity and call Apply on it themselves. No test ticks the frame,
 * so the values seen are starting values, before any gameplay has changed them.
 */
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Templates;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Content;

public class ContentTemplateTests
{
    [Theory]
    [InlineData("Courtyard")]
    [InlineData("Quarry")]
    public void The_map_gameplay_entity_gathers_the_start_positions_in_order(string name)
    {
        var content = GameContent.Load();
        var map = content.FindMap(name)!;
        var frame = ContentFrames.Create(content, map);

        var gameplay = frame.GetSingleton<Gameplay>();
        Assert.Equal(map.Entities[map.GameplayEntity].Prototype.Id, gameplay.Prototype);
        // The component holds only a reference to the list; ResolveList fetches the entities from
        // the frame.
        var positions = frame.ResolveList(gameplay.StartPositions);
        Assert.Equal(map.StartPositions.Count, positions.Count);
        for (int i = 0; i < positions.Count; i++)
        {
            // map.StartPositions holds indices into map.Entities, while the frame's list holds
            // entity handles. Comparing positions at the same i proves that the order survived as
            // well as the count.
            var expected = map.Entities[map.StartPositions[i]].Position;
            Assert.Equal(expected, frame.Get<Transform3D>(positions[i]).Position);
        }
    }

    [Fact]
    public void Bushes_become_trigger_zones_that_hide()
    {
        var content = GameContent.Load();
        var map = content.Maps[0];
        var frame = ContentFrames.Create(content, map);
        int zones = 0;
        foreach (var item in frame.Iterate<Zone>())
        {
            zones++;
            var zone = item.Component;
            Assert.Equal(ZoneEffect.BUSHINVISIBLE, zone.Effect.Field);
            Assert.True(frame.Get<PhysicsCollider3D>(item.Entity).IsTrigger);
            Assert.True(frame.Has<Transform3D>(item.Entity));
        }
        // Equality also rules out zones on anything but the map's bushes.
        Assert.Equal(map.Bushes.Count, zones);
    }

    [Fact]
    public void A_robot_made_from_its_template_carries_what_the_match_needs()
    {
        var content = GameContent.Load();
        var frame = ContentFrames.Create(content, content.Maps[0]);
        // Created after the systems were initialised, so the animator checks below show that a
        // robot spawned later is bound at once, without a tick.
        var robot = frame.Create(GameContent.RobotPrototype);

        Assert.Equal(default, frame.Get<MyPlayer>(robot).Flags);
        Assert.Equal(ContentIds.Status, frame.Get<Status>(robot).StatusData.Id);
        Assert.True(frame.Get<Status>(robot).CurrentHealth > Fixed64.Zero);
        Assert.True(frame.Has<CharacterMovement>(robot));
        Assert.True(frame.Has<SkillInventory>(robot));
        Assert.Equal(12, WeaponInventory.SLOT_COUNT);
        Assert.Equal(0, frame.Get<WeaponInventory>(robot).CurrentWeaponIndex);

        var body = frame.Get<PhysicsBody3D>(robot);
        Assert.False(body.IsKinematic);
        // Compared with the full mask because a test for non-zero would also pass with a single
        // axis frozen.
        Assert.True((body.Freeze & PhysicsFreeze3D.AllRotation) == PhysicsFreeze3D.AllRotation);
        var collider = frame.Get<PhysicsCollider3D>(robot);
        Assert.Equal(Shape3DType.Capsule, collider.Shape.Type);
        Assert.Equal(content.SimulationConfig.Physics.GetLayerIndex("Player"), collider.Layer);
        Assert.False(collider.IsTrigger);

        var animator = frame.Get<CustomAnimator>(robot);
        Assert.True(animator.IsBound);
        Assert.True(animator.GetBool(frame, "idle"));
        Assert.False(animator.GetBool(frame, "dead"));
        Assert.False(animator.GetBool(frame, "attack"));
        Assert.Equal(Fixed64.Zero, animator.GetFixed(frame, "Speed"));
    }

    [Fact]
    public void An_empty_start_position_list_leaves_the_list_unset()
    {
        var content = GameContent.Load();
        var frame = ContentFrames.Create(content, content.Maps[0]);
        var entity = frame.Create();
        // The map's own Gameplay has to go first, since GetSingleton below must find the one that
        // the template puts on the new entity.
        frame.Destroy(frame.GetSingletonEntity<Gameplay>());
        new GameplayTemplate(new AssetGuid(77), Array.Empty<int>()).Apply(frame, entity);
        var gameplay = frame.GetSingleton<Gameplay>();
        // With no positions, no list is made at all; code that reads StartPositions has to allow
        // for a null reference as well as for an empty list.
        Assert.True(gameplay.StartPositions.IsNull);
        Assert.Equal(new AssetGuid(77), gameplay.Prototype);
    }

    /// <summary>
    /// The name is matched exactly: "HEALTH" selects a member, while "Health" selects none and
    /// Apply still completes without throwing.
    /// </summary>
    [Theory]
    [InlineData("HEALTH", PickupEffect.HEALTH)]
    [InlineData("INVISIBLE", PickupEffect.INVISIBLE)]
    [InlineData("", PickupEffect.NONE)]
    [InlineData("Health", PickupEffect.NONE)]
    public void A_pickup_template_selects_its_member_by_upper_case_name(string member, int field)
    {
        var content = GameContent.Load();
        var frame = ContentFrames.Create(content, content.Maps[0]);
        var entity = frame.Create();
        new PickupTemplate
        {
            ActivationTime = 5,
            ActivationDelay = 2,
            Effect = new PickupEffectTemplate(member, Fixed64.FromInt(25)),
        }.Apply(frame, entity);

        var pickup = frame.Get<Pickup>(entity);
        Assert.Equal(field, pickup.Effect.Field);
        // The template has no say in the cooldown here; it starts at zero whatever the activation
        // time and delay are.
        Assert.Equal(Fixed64.Zero, pickup.ActivationCooldown);
        Assert.Equal(Fixed64.FromInt(5), pickup.ActivationTime);
        Assert.Equal(Fixed64.FromInt(2), pickup.ActivationDelay);
        // Amount belongs to a selected member, so it is read only when there is one.
        if (field != PickupEffect.NONE)
        {
            Assert.Equal(Fixed64.FromInt(25), pickup.Effect.Select(field).Amount);
        }
        // Validate runs on a second template with nothing but the effect set, so the outcome hangs
        // on the member name and not on the times used above.
        Assert.Equal(field < 0 || (field == 0 && member != ""), new PickupTemplate { Effect = new(member) }.Validate().Any());
    }

    [Fact]
    public void A_weapon_inventory_template_takes_at_most_twelve_of_each_list()
    {
        var content = GameContent.Load();
        var frame = ContentFrames.Create(content, content.Maps[0]);
        var entity = frame.Create();
        // Thirteen entries, one more than the slots, numbered from 1 so that each shows where it
        // came from.
        var data = Enumerable.Range(1, 13).Select(i => new AssetRef<Darvok.Simulation.Model.Assets.WeaponData>(new AssetGuid((ulong)i))).ToArray();
        var weapons = Enumerable.Range(1, 13).Select(i => new Weapon { currentAmmo = i }).ToArray();
        new WeaponInventoryTemplate { WeaponsData = data, Weapons = weapons, CurrentWeaponIndex = 3 }.Apply(frame, entity);

        var inventory = frame.Get<WeaponInventory>(entity);
        Assert.Equal(3, inventory.CurrentWeaponIndex);
        // Slot 0 must hold ammo 1 and slot 11 ammo 12. The thirteenth entry is dropped without an
        // exception; reporting it is left to the template's Validate.
        for (int i = 0; i < WeaponInventory.SLOT_COUNT; i++)
        {
            Assert.Equal(data[i], inventory.WeaponsData[i]);
            Assert.Equal(i + 1, inventory.Weapons[i].currentAmmo);
        }
    }
}
