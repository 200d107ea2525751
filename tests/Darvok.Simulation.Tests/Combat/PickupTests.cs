/*
 * Tests what happens when a robot touches a pickup: who collects it, what it gives, and when it
 * goes away and returns. Match builds a CombatFixture with one pickup at Spot, starts play and
 * parks both robots away from it. A test then places a robot on the pickup, ticks once so that the
 * physics step reports the contact, and reads the components and the logged events. A few tests
 * call Pickup's own methods directly, where contact is not the point.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Darvok.Simulation.Model.Events;

namespace Darvok.Simulation.Tests.Combat;

public class PickupTests
{
    /// <summary>
    /// Asset ids need only be distinct within a match: slot 0 gets 710, slot 9 gets 619, and
    /// neither meets the pickup's 700.
    /// </summary>
    private const ulong BULLET = 500;
    private const ulong PISTOL = 610;
    private const ulong PICKUP = 700;

    private static readonly FixedVector3 Spot = new(10, 0, 0);

    /// <summary>A match with one pickup of <paramref name="field"/> at <see cref="Spot"/>.</summary>
    private static CombatFixture Match(int field, Fixed64 amount = default, Fixed64 activationTime = default, Fixed64 activationDelay = default, int sta = 0, int hp = 100)
    {
        var weapons = new WeaponData?[WeaponInventory.SLOT_COUNT];
        // At a fire rate of 60 the timer is spent after one tick, so pressing on every other tick
        // is never held back by it.
        weapons[0] = CombatAssets.Weapon(PISTOL + 100, BULLET, fireRate: Fixed64.FromInt(60));
        for (int slot = 1; slot < WeaponInventory.SLOT_COUNT; slot++)
        {
            weapons[slot] = CombatAssets.Weapon(PISTOL + (ulong)slot, BULLET, fireRate: Fixed64.FromInt(60));
        }
        var setup = new CombatSetup { Weapons = weapons };
        setup.Assets.Add(CombatAssets.Common(BULLET));
        setup.Assets.Add(CombatAssets.PickupPrototype(PICKUP, field, amount, activationTime, activationDelay));
        // This is the first extra map entity, which is why the tests reach it as MapEntity(0).
        setup.Entities.Add(new Deterministic.Physics.MapEntity3D { Name = "pickup", Prototype = new EntityPrototypeRef(new AssetGuid(PICKUP)), Position = Spot });
        setup.Players[0] = CombatFixture.Player(0, sta: sta, hp: hp);
        var match = new CombatFixture(setup);
        match.StartMatch();
        // Robots are moved only after the match has started, to places 20 units from Spot along X,
        // so nothing is collected until a test asks for it.
        match.Place(0, new FixedVector3(-10, 0, 10));
        match.Place(1, new FixedVector3(-10, 0, -10));
        return match;
    }

    /// <summary>
    /// Returns a reference into the frame, so each call reads the component as it is now; call it
    /// again after a tick instead of keeping an old value.
    /// </summary>
    private static ref Pickup PickupOf(CombatFixture match) => ref match.Frame.Get<Pickup>(match.MapEntity(0));

    [Fact]
    public void Two_robots_entering_one_pickup_in_the_same_tick_the_first_collects_it_the_second_gets_nothing()
    {
        var match = Match(PickupEffect.PISTOL, Fixed64.FromInt(4), activationTime: Fixed64.FromInt(10));
        Assert.True(PickupOf(match).IsActive);
        // The robots stand 0.6 to either side of the pickup, so both reach it in the same physics
        // step.
        match.Place(0, Spot + new FixedVector3(Fixed64.FromRaw(-Fixed64.ONE_RAW * 6 / 10), 0, 0));
        match.Place(1, Spot + new FixedVector3(Fixed64.FromRaw(Fixed64.ONE_RAW * 6 / 10), 0, 0));
        match.Tick();

        var collected = Assert.Single(match.Logged<EventPickupCollected>());
        Assert.Equal(match.MapEntity(0), collected.Pickup);
        // The test does not fix which robot wins; it takes the collector from the event and
        // expects the other one to be left unchanged.
        var collector = collected.Player == match.Robot(0) ? 0 : 1;
        Assert.Equal(9, match.Inventory(collector).CurrentWeaponIndex);
        Assert.Equal(4, match.Weapon(collector, 9).currentAmmo);
        Assert.Equal(0, match.Inventory(1 - collector).CurrentWeaponIndex);
        Assert.Equal(0, match.Weapon(1 - collector, 9).currentAmmo);
        Assert.False(PickupOf(match).IsActive);
        Assert.True(match.Frame.Get<PhysicsCollider3D>(match.MapEntity(0)).Disabled);
        // Collected during the physics step; the pickup's own update of the same tick already counts.
        Assert.Equal(Fixed64.FromInt(10) - match.Frame.DeltaTime, PickupOf(match).ActivationCooldown);
    }

    [Fact]
    public void A_pickup_comes_back_after_its_activation_time_and_not_sooner()
    {
        var match = Match(PickupEffect.HEALTH, Fixed64.FromInt(20), activationTime: Fixed64.One);
        match.Place(0, Spot);
        match.Tick();
        Assert.Single(match.Logged<EventPickupCollected>());
        // The robot has to leave, or it would be standing on the pickup when it comes back. The
        // limit of 200 ticks only keeps a failing run from looping forever.
        match.Place(0, new FixedVector3(-10, 0, 10));
        int ticks = 0;
        while (!PickupOf(match).IsActive && ticks < 200)
        {
            match.Tick();
            ticks++;
        }
        // 1 s is 65536 raw, counted down 1092 raw a tick from the tick of the collection on:
        // sixty ticks leave 16, the sixty-first crosses 0.
        Assert.Equal(60, ticks);
        // The last step goes from 16 raw to below zero, yet the cooldown must read exactly zero,
        // so the overshoot of 1076 raw is not kept.
        Assert.Equal(Fixed64.Zero, PickupOf(match).ActivationCooldown);
        Assert.False(match.Frame.Get<PhysicsCollider3D>(match.MapEntity(0)).Disabled);
    }

    /// <summary>
    /// A result of -1 means that the kind loads no weapon, so it must be checked before it is used
    /// as an index.
    /// </summary>
    [Theory]
    [InlineData(PickupEffect.BRICKBULLET, 1)]
    [InlineData(PickupEffect.TVBULLET, 2)]
    [InlineData(PickupEffect.BUTTERFLY, 3)]
    [InlineData(PickupEffect.GRENADE, 6)]
    [InlineData(PickupEffect.SMGGUN, 11)]
    [InlineData(PickupEffect.SHIELD, -1)]
    [InlineData(PickupEffect.HEALTH, -1)]
    [InlineData(PickupEffect.NONE, -1)]
    public void Each_weapon_kind_loads_its_own_slot(int field, int slot) => Assert.Equal(slot, Pickup.WeaponSlotOf(field));

    /// <summary>
    /// Shots are whole numbers and the fraction is cut off: 2.7 with 3 stamina comes to 5.7 and
    /// gives five, where rounding to the nearest would give six.
    /// </summary>
    [Fact]
    public void An_amount_of_2_7_with_stamina_3_gives_five_shots()
    {
        var match = Match(PickupEffect.SPEAR, Fixed64.FromRaw(Fixed64.ONE_RAW * 27 / 10), sta: 3);
        // Leftover recharge state and a running timer are put on slot 5 so the test can see
        // collecting clear them; otherwise the new shots would be blocked.
        match.Weapon(0, 5).IsRecharging = true;
        match.Weapon(0, 5).FireRateTimer = Fixed64.FromInt(3);
        match.Place(0, Spot);
        match.Tick();
        Assert.Equal(5, match.Inventory(0).CurrentWeaponIndex);
        Assert.Equal(5, match.Weapon(0, 5).currentAmmo);
        Assert.False(match.Weapon(0, 5).IsRecharging);
        // Zeroed by the pickup in the physics step, then counted down once by the weapons.
        Assert.Equal(-match.Frame.DeltaTime, match.Weapon(0, 5).FireRateTimer);
        Assert.Single(match.Logged<EventOnRobotChangeWeapon>());

        // Away from the pickup, slot 5 cannot be loaded again while its shots are counted.
        match.Place(0, new FixedVector3(-10, 0, 10));
        match.Aim(0, new FixedVector2(1, 0));
        match.ClearLog();
        // Stops once the robot leaves slot 5, so that shots of the default weapon are not counted.
        // Eight presses are more than the five needed, so a sixth shot would show up.
        for (int i = 0; i < 8 && match.Inventory(0).CurrentWeaponIndex == 5; i++)
        {
            match.Attack(0, true);
            match.Tick();
            match.Attack(0, false);
            match.Tick();
        }
        Assert.Equal(5, match.Logged<EventOnWeaponShoot>().Count);
        Assert.Equal(0, match.Inventory(0).CurrentWeaponIndex);
    }

    [Fact]
    public void Collecting_the_same_weapon_again_reloads_it_rather_than_adding()
    {
        var match = Match(PickupEffect.PISTOL, Fixed64.FromInt(4));
        var robot = match.Robot(0);
        // Called directly, without touching the pickup entity. The second call finds 3 shots left
        // and must set 4; adding would give 7.
        Pickup.ChangeWeapon(match.Frame, robot, 9, Fixed64.FromInt(4));
        match.Weapon(0, 9).currentAmmo = 3;
        Pickup.ChangeWeapon(match.Frame, robot, 9, Fixed64.FromInt(4));
        Assert.Equal(4, match.Weapon(0, 9).currentAmmo);
    }

    /// <summary>
    /// The sum is capped at the player's hp of 100: 90 and 20 give 100, not 110. A robot already at
    /// full health still uses up the pickup.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 70)]
    [InlineData(90, 20, 100)]
    [InlineData(100, 20, 100)]
    public void Health_is_added_up_to_the_hp_stat(int health, int amount, int expected)
    {
        var match = Match(PickupEffect.HEALTH, Fixed64.FromInt(amount), activationTime: Fixed64.FromInt(5));
        match.Frame.Get<Status>(match.Robot(0)).CurrentHealth = Fixed64.FromInt(health);
        match.Place(0, Spot);
        match.Tick();
        Assert.Equal(Fixed64.FromInt(expected), match.Frame.Get<Status>(match.Robot(0)).CurrentHealth);
        Assert.Single(match.Logged<EventPickupCollected>());
        Assert.False(PickupOf(match).IsActive);
    }

    [Fact]
    public void A_chest_counts_two_kills_and_no_death()
    {
        var match = Match(PickupEffect.CHEST);
        // The position is read from the entity because a chest moves to a random start position
        // when it becomes active and is no longer at Spot.
        match.Place(0, match.Frame.Get<Transform3D>(match.MapEntity(0)).Position);
        match.Tick();
        var statistics = match.Frame.Get<MyPlayer>(match.Robot(0)).Statistics;
        Assert.Equal(2, statistics.Kills);
        Assert.Equal(0, statistics.Deaths);
    }

    [Fact]
    public void The_pill_makes_the_robot_invisible_for_its_time_and_announces_it()
    {
        var match = Match(PickupEffect.INVISIBLE);
        var robot = match.Robot(0);
        // The robot enters the tick already marked invisible; the pill must still set its own flag
        // and raise the zone event.
        match.Frame.Get<Status>(robot).IsInvisible = true;
        match.Place(0, match.Frame.Get<Transform3D>(match.MapEntity(0)).Position);
        match.Tick();
        var status = match.Frame.Get<Status>(robot);
        Assert.True(status.IsInvisibleByPill);
        // The fixture gives the pill 3 seconds. Asking for more than 2 leaves room for time
        // already counted down in this tick.
        Assert.True(status.InviTimerByPill > Fixed64.FromInt(2));
        var zoneIn = Assert.Single(match.Logged<EventZoneTriggerIn>());
        Assert.Equal((match.MapEntity(0), robot), (zoneIn.Zone, zoneIn.Player));
    }

    [Theory]
    [InlineData(PickupEffect.CHEST)]
    [InlineData(PickupEffect.INVISIBLE)]
    public void Chests_and_pills_appear_at_a_random_start_position_off_by_half_a_unit(int field)
    {
        // The delay of one second lets the test see the pickup at Spot first; it moves only when
        // it becomes active.
        var match = Match(field, activationDelay: Fixed64.One);
        Assert.Equal(Spot, match.Frame.Get<Transform3D>(match.MapEntity(0)).Position);
        for (int i = 0; i < 120 && !PickupOf(match).IsActive; i++)
        {
            match.Tick();
        }
        var position = match.Frame.Get<Transform3D>(match.MapEntity(0)).Position;
        var offset = new FixedVector3(Fixed64.Half, 0, Fixed64.Half);
        // Taking the half unit off X and Z must give a start position exactly: (-19.5, 0, -19.5)
        // belongs to (-20, 0, -20).
        Assert.Contains(position - offset, match.Setup.Starts);
        Assert.True(PickupOf(match).IsActive);
    }

    [Fact]
    public void A_pickup_waits_for_its_start_delay()
    {
        // The delay of 20 seconds far outlasts the single tick played here. A health pickup waits
        // at its map position, and touching it early gives nothing.
        var match = Match(PickupEffect.HEALTH, Fixed64.FromInt(10), activationDelay: Fixed64.FromInt(20));
        Assert.False(PickupOf(match).IsActive);
        Assert.Equal(Spot, match.Frame.Get<Transform3D>(match.MapEntity(0)).Position);
        match.Place(0, Spot);
        match.Tick();
        Assert.Empty(match.Logged<EventPickupCollected>());
    }

    [Fact]
    public void Only_robots_collect_pickups()
    {
        var match = Match(PickupEffect.HEALTH, Fixed64.FromInt(10));
        // The crate has a transform but no robot components, and OnEnter is called by hand, so the
        // refusal must come from the pickup's own check.
        var crate = match.Frame.Create();
        match.Frame.Set(crate, Transform3D.Create(Spot));
        ref var pickup = ref PickupOf(match);
        pickup.OnEnter(match.Frame, match.MapEntity(0), crate);
        Assert.True(PickupOf(match).IsActive);
    }

    [Fact]
    public void After_the_end_of_the_match_pickups_keep_their_state()
    {
        var match = Match(PickupEffect.HEALTH, Fixed64.FromInt(10), activationTime: Fixed64.FromInt(5));
        match.Place(0, Spot);
        match.Tick();
        var cooldown = PickupOf(match).ActivationCooldown;
        // The cooldown has nearly 5 seconds left, so staying inactive for ten ticks would prove
        // little; the unchanged cooldown shows that the countdown has stopped.
        match.Frame.Signals.OnGameEnded();
        match.Ticks(10);
        Assert.Equal(cooldown, PickupOf(match).ActivationCooldown);
        Assert.False(PickupOf(match).IsActive);
    }
}
