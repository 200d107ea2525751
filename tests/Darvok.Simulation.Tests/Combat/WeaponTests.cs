/*
 * Tests the firing cycle of robot weapons: press, warm-up, shot, fire-rate pause, recharge and the
 * return from a pickup weapon to slot 0. Match starts a CombatFixture with weapons in slots 0 and
 * 9 only and sets the robots far apart. Tests set aim and button before each tick, then read the
 * weapon, its bullets and the log; Shots counts the shots logged since the last ClearLog. Several
 * expected values are exact tick counts, so they depend on 60 ticks per second and on 1092 raw per
 * tick.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Darvok.Simulation.Model.Events;

namespace Darvok.Simulation.Tests.Combat;

public class WeaponTests
{
    private const ulong BULLET = 500;
    private const ulong DEFAULT_WEAPON = 600;
    private const ulong PICKUP_WEAPON = 601;

    /// <summary>
    /// The two parts of an aim map to world X and Z, so North shoots along positive Z.
    /// </summary>
    private static readonly FixedVector2 East = new(1, 0);
    private static readonly FixedVector2 North = new(0, 1);

    private static CombatFixture Match(WeaponData? defaultWeapon = null, int defaultAmmo = 3, int sta = 0, int atkSpd = 0, WeaponData? pickupWeapon = null)
    {
        var weapons = new WeaponData?[WeaponInventory.SLOT_COUNT];
        // Slots left null stay empty in the robot's inventory, so a test may switch only between 0
        // and 9.
        weapons[0] = defaultWeapon ?? CombatAssets.Weapon(DEFAULT_WEAPON, BULLET, fireRate: Fixed64.FromInt(60));
        weapons[9] = pickupWeapon ?? CombatAssets.Weapon(PICKUP_WEAPON, BULLET, fireRate: Fixed64.FromInt(60));
        var setup = new CombatSetup { Weapons = weapons, DefaultAmmo = defaultAmmo };
        setup.Assets.Add(CombatAssets.Common(BULLET, range: 8));
        setup.Players[0] = CombatFixture.Player(0, sta: sta, atkSpd: atkSpd);
        var match = new CombatFixture(setup);
        match.StartMatch();
        match.Place(0, new FixedVector3(0, 0, 0));
        // Robot 1 stands far beyond the bullet range of 8, so shots from robot 0 cannot hit it
        // unless a test moves it.
        match.Place(1, new FixedVector3(30, 0, 30));
        return match;
    }

    /// <summary>Presses attack for one tick, then releases it for one.</summary>
    private static void Press(CombatFixture match, int slot = 0)
    {
        // A shot needs a fresh press, so the release tick is what lets the next call fire. Attack
        // stamps the button for the coming tick and must therefore come before Tick.
        match.Attack(slot, true);
        match.Tick();
        match.Attack(slot, false);
        match.Tick();
    }

    /// <summary>
    /// Counts the shots of both robots and of any slot, not only those of robot 0's current weapon.
    /// </summary>
    private static int Shots(CombatFixture match) => match.Logged<EventOnWeaponShoot>().Count;

    [Fact]
    public void Without_warm_up_the_shot_leaves_in_the_press_tick_and_takes_its_first_step()
    {
        var match = Match();
        match.Aim(0, East);
        match.Attack(0, true);
        match.Tick();

        Assert.Single(match.Logged<EventAbilityTriggered>());
        Assert.Single(match.Logged<EventOnWeaponShoot>());
        var bullet = Assert.Single(match.Bullets());
        var fields = match.Frame.Get<BulletFields>(bullet);
        Assert.Equal(match.Robot(0), fields.Source);
        Assert.Equal(match.Frame.DeltaTime, fields.Time);

        // Expected values are built from the aim stored on the robot rather than from East,
        // because the comparisons below are exact.
        var aim = match.Frame.Get<MyPlayer>(match.Robot(0)).InputDesires.AimDirection;
        var d = new FixedVector3(aim.X, 0, aim.Y).Normalized;
        // Direction is a velocity, not a unit vector: the aim times 10 units per second.
        Assert.Equal(new FixedVector3(d.X * 10, 0, d.Z * 10), fields.Direction);
        // The bullet starts half a unit ahead of the robot and half a unit up, and has already
        // moved by one tick when it is seen here.
        var spawned = match.Frame.Get<Transform3D>(match.Robot(0)).Position + new FixedVector3(d.X / 2, Fixed64.Half, d.Z / 2);
        var dt = match.Frame.DeltaTime;
        Assert.Equal(spawned + new FixedVector3(fields.Direction.X * dt, 0, fields.Direction.Z * dt), match.Frame.Get<Transform3D>(bullet).Position);
        Assert.Equal(2, match.Weapon(0, 0).currentAmmo);
        // The timer still holds its whole interval, 1092 raw, because the tick counts down before
        // it fires; the first countdown comes in the next tick.
        Assert.Equal(WeaponSystem.Interval(Fixed64.FromInt(60), 0), match.Weapon(0, 0).FireRateTimer);
    }

    [Fact]
    public void A_half_second_warm_up_fires_thirty_ticks_later_along_the_aim_of_that_tick()
    {
        var match = Match(CombatAssets.Weapon(DEFAULT_WEAPON, BULLET, warmUp: Fixed64.Half));
        match.Aim(0, East);
        match.Attack(0, true);
        match.Tick();
        Assert.Single(match.Logged<EventAbilityTriggered>());
        Assert.True(match.Weapon(0, 0).TriggerShoot);
        // Neither letting go nor turning cancels the waiting shot. Its direction is taken when it
        // leaves, so it must go north although the press was made facing east.
        match.Attack(0, false);
        match.Aim(0, North);

        // 0.5 s is 32768 raw and a tick 1092 raw: the thirtieth tick after the press leaves 8 raw.
        int ticks = 0;
        while (Shots(match) == 0 && ticks < 100)
        {
            match.Tick();
            ticks++;
        }
        Assert.Equal(30, ticks);
        var direction = match.Frame.Get<BulletFields>(Assert.Single(match.Bullets())).Direction;
        // The speed is 10, so more than 9 along Z and less than 1 along X means north, with some
        // room for rounding.
        Assert.True(direction.Z > Fixed64.FromInt(9) && Fixed64.Abs(direction.X) < Fixed64.One, $"shot along {direction}");
        Assert.False(match.Weapon(0, 0).TriggerShoot);
        // The ability event belongs to the press; the shot itself must not raise a second one.
        Assert.Single(match.Logged<EventAbilityTriggered>());
    }

    [Fact]
    public void A_held_button_fires_once()
    {
        var match = Match();
        match.Aim(0, East);
        match.Attack(0, true);
        // The timer is spent after one tick and there are shots left, so only the missing release
        // can stop a second shot.
        match.Ticks(60);
        Assert.Equal(1, Shots(match));
        match.Attack(0, false);
        match.Tick();
        Press(match);
        Assert.Equal(2, Shots(match));
    }

    [Fact]
    public void The_tick_after_the_last_pickup_shot_the_robot_is_back_on_its_ready_default_weapon()
    {
        var match = Match();
        // One shot with no stamina: slot 9 is empty after a single press.
        Pickup.ChangeWeapon(match.Frame, match.Robot(0), 9, Fixed64.One);
        ref var fallback = ref match.Weapon(0, 0);
        // Five seconds on each timer would block slot 0 for 300 ticks, so a shot from it soon
        // after the switch proves that the switch cleared them.
        fallback.FireRateTimer = Fixed64.FromInt(5);
        fallback.DelayToStartRechargeTimer = Fixed64.FromInt(5);
        fallback.RechargeRate = Fixed64.FromInt(5);
        // A shot of slot 0 waiting with its warm-up over: it leaves as soon as the slot may fire.
        fallback.TriggerShoot = true;
        fallback.TimeControl.Reset(Fixed64.Zero);
        match.ClearLog();

        match.Aim(0, East);
        match.Attack(0, true);
        match.Tick();
        Assert.Equal(1, Shots(match));
        // The robot stays on the empty slot for the rest of the firing tick; the weapon change
        // comes one tick later.
        Assert.Equal(9, match.Inventory(0).CurrentWeaponIndex);
        Assert.Equal(0, match.Weapon(0, 9).currentAmmo);
        Assert.Empty(match.Logged<EventOnRobotChangeWeapon>());

        match.Tick();
        Assert.Equal(0, match.Inventory(0).CurrentWeaponIndex);
        Assert.Single(match.Logged<EventOnRobotChangeWeapon>());
        // The button is still held, so this second shot comes from the pending trigger of slot 0
        // and not from a new press.
        Assert.Equal(2, Shots(match));
        Assert.Equal(2, match.Weapon(0, 0).currentAmmo);
        // Zeroed by the switch, then counted down once in the same tick.
        Assert.Equal(-match.Frame.DeltaTime, match.Weapon(0, 0).RechargeRate);
    }

    [Fact]
    public void A_default_weapon_refills_to_max_ammo_plus_stamina_and_fires_again_only_when_full()
    {
        // With a maximum of 3 and 2 stamina, the full level is 5.
        var weapon = CombatAssets.Weapon(DEFAULT_WEAPON, BULLET, maxAmmo: 3, fireRate: Fixed64.FromInt(60), rechargeTimer: Fixed64.FromInt(3), timeToRecharge: Fixed64.Half);
        var match = Match(weapon, defaultAmmo: 3, sta: 2);
        match.Aim(0, East);
        // Between shots a paused default weapon refills too: from the template's 3 up to 5, no further.
        match.Ticks(300);
        Assert.Equal(5, match.Weapon(0, 0).currentAmmo);
        // The five presses take ten ticks and leave exactly 0, so no shot is refilled in between.
        for (int i = 0; i < 5; i++)
        {
            Press(match);
        }
        Assert.Equal(5, Shots(match));
        Assert.Equal(0, match.Weapon(0, 0).currentAmmo);
        Assert.True(match.Weapon(0, 0).IsRecharging);

        // Pressing on every other tick: nothing leaves until all five shots are back.
        int before = 0;
        // Runs until the sixth shot, for at most 1200 ticks or 20 seconds. The last value of
        // before is the ammunition just ahead of the firing tick.
        for (int tick = 0; tick < 1200 && Shots(match) == 5; tick++)
        {
            before = match.Weapon(0, 0).currentAmmo;
            match.Attack(0, tick % 2 == 0);
            match.Tick();
            Assert.True(match.Weapon(0, 0).currentAmmo <= 5);
        }
        Assert.Equal(6, Shots(match));
        Assert.Equal(4, match.Weapon(0, 0).currentAmmo);
        // The last refill step and the shot may share a tick: 4 becomes 5, the shot leaves and 4
        // remain. That is why 4 is accepted here as well as 5.
        Assert.True(before >= 4, $"fired with {before} shots before the refill's last step");
        Assert.False(match.Weapon(0, 0).IsRecharging);
    }

    /// <summary>
    /// A maximum of 1 ignores stamina and stays 1 even with 2 points, while 3 with 2 points gives
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(3, 0, 3)]
    [InlineData(3, 2, 5)]
    public void The_full_level_adds_stamina_except_to_a_one_shot_weapon(int maxAmmo, int sta, int full) =>
        Assert.Equal(full, WeaponSystem.FullLevel(CombatAssets.Weapon(1, 2, maxAmmo: maxAmmo), sta));

    /// <summary>
    /// In raw units, 1/3 is cut to 21845, and the cases put the bonus at 3.93 a point, also cut:
    /// 999 points give 3926. With 10000 points the interval is -6532, which as a timer is already
    /// spent.
    /// </summary>
    [Theory]
    [InlineData(2 * 65536L, 0, 32768L)]
    [InlineData(3 * 65536L, 0, 21845L)]
    [InlineData(2 * 65536L, 1000, 32768L - 3930)]
    [InlineData(2 * 65536L, 999, 32768L - 3926)]
    [InlineData(2 * 65536L, 10000, 32768L - 39300)]
    public void The_interval_is_one_over_the_fire_rate_less_the_raw_attack_speed_bonus_unclamped(long fireRateRaw, int atkSpd, long intervalRaw) =>
        Assert.Equal(intervalRaw, WeaponSystem.Interval(Fixed64.FromRaw(fireRateRaw), atkSpd).RawValue);

    [Fact]
    public void A_robot_without_attack_speed_fires_at_its_fire_rate_in_whole_ticks()
    {
        // Fifty shots are plenty for 64 ticks, so only the timer decides when the robot fires.
        var match = Match(CombatAssets.Weapon(DEFAULT_WEAPON, BULLET, maxAmmo: 50, fireRate: Fixed64.FromInt(4)), defaultAmmo: 50);
        match.Aim(0, East);
        // 1/4 s is 16384 raw, a tick 1092 raw: the timer is spent after 16 ticks, so a robot
        // pressing on every other tick fires every 16 ticks.
        var shotTicks = new List<int>();
        // Presses fall on even ticks only. At tick 14 the timer still holds 1096 raw, so that
        // press is refused, and tick 16 is the first to find it spent.
        for (int tick = 0; tick < 64; tick++)
        {
            match.Attack(0, tick % 2 == 0);
            int before = Shots(match);
            match.Tick();
            if (Shots(match) > before)
            {
                shotTicks.Add(tick);
            }
        }
        Assert.Equal(new[] { 0, 16, 32, 48 }, shotTicks);
    }

    [Fact]
    public void A_dead_robot_keeps_its_weapon_timers()
    {
        var match = Match();
        ref var weapon = ref match.Weapon(0, 0);
        weapon.FireRateTimer = Fixed64.One;
        match.Frame.Get<Status>(match.Robot(0)).IsDead = true;
        // With 100 seconds to wait, the robot cannot respawn within the ten ticks and start its
        // timers again.
        match.Frame.Get<Status>(match.Robot(0)).RespawnTimer = Fixed64.FromInt(100);
        match.Attack(0, true);
        match.Ticks(10);
        Assert.Equal(Fixed64.One, match.Weapon(0, 0).FireRateTimer);
        Assert.Equal(0, Shots(match));
    }

    [Fact]
    public void Animation_goes_to_attack_at_the_press_and_back_to_idle_at_the_shot()
    {
        var match = Match(CombatAssets.Weapon(DEFAULT_WEAPON, BULLET, warmUp: Fixed64.Half));
        var robot = match.Robot(0);
        match.Attack(0, true);
        match.Tick();
        var animator = match.Frame.Get<Deterministic.Animation.CustomAnimator>(robot);
        Assert.True(animator.GetBool(match.Frame, WeaponSystem.ATTACK_PARAMETER));
        Assert.False(animator.GetBool(match.Frame, WeaponSystem.IDLE_PARAMETER));
        match.Attack(0, false);
        // Thirty ticks after the press is the tick in which a half-second warm-up fires.
        match.Ticks(30);
        // The animator is fetched again because the earlier local holds the state of the press
        // tick.
        animator = match.Frame.Get<Deterministic.Animation.CustomAnimator>(robot);
        Assert.False(animator.GetBool(match.Frame, WeaponSystem.ATTACK_PARAMETER));
        Assert.True(animator.GetBool(match.Frame, WeaponSystem.IDLE_PARAMETER));
    }

    [Fact]
    public void Weapons_keep_ammunition_timers_and_slot_across_respawn()
    {
        var match = Match();
        // Slot 9 is made current and slot 0 is empty and recharging, so a respawn that refilled,
        // reset or switched weapons would change something compared below.
        Pickup.ChangeWeapon(match.Frame, match.Robot(0), 9, Fixed64.FromInt(2));
        match.Weapon(0, 0).currentAmmo = 0;
        match.Weapon(0, 0).IsRecharging = true;
        var before = match.Inventory(0);
        // The respawn handler is called directly on the match's own system, so no death or waiting
        // time can alter the weapons first.
        var weaponSystem = match.Context.Systems.OfType<WeaponSystem>().Single();
        weaponSystem.OnRobotRespawn(match.Frame, match.Robot(0));
        Assert.Equal(before.CurrentWeaponIndex, match.Inventory(0).CurrentWeaponIndex);
        Assert.Equal(before.Weapons[0], match.Inventory(0).Weapons[0]);
        Assert.Equal(before.Weapons[9], match.Inventory(0).Weapons[9]);
    }

    [Fact]
    public void After_the_end_of_the_match_no_weapon_fires()
    {
        var match = Match();
        match.Frame.Signals.OnGameEnded();
        match.ClearLog();
        match.Attack(0, true);
        match.Tick();
        Assert.Equal(0, Shots(match));
        Assert.Equal(3, match.Weapon(0, 0).currentAmmo);
    }

    [Fact]
    public void Robots_pressing_in_the_same_tick_fire_in_the_entity_store_order()
    {
        var match = Match();
        // Robot 0 aims at robot 1, but a bullet covers only a fraction of the 10 units in its
        // first tick, so both bullets still exist when they are checked.
        match.Place(1, new FixedVector3(10, 0, 0));
        match.Aim(0, East);
        match.Aim(1, North);
        match.Attack(0, true);
        match.Attack(1, true);
        match.Tick();
        var robots = new List<EntityHandle>();
        foreach (var item in match.Frame.Iterate<MyPlayer>())
        {
            robots.Add(item.Entity);
        }
        var sources = match.Bullets().Select(b => match.Frame.Get<BulletFields>(b).Source).ToList();
        // Bullets and shot events must both follow the iteration order of MyPlayer, not the player
        // slots or the order in which the buttons were set.
        Assert.Equal(robots, sources);
        Assert.Equal(robots, match.Logged<EventOnWeaponShoot>().Select(e => e.Robot));
        var rotation = match.Frame.Get<Transform3D>(match.Bullets()[1]).Rotation;
        var direction = match.Frame.Get<BulletFields>(match.Bullets()[1]).Direction;
        // Direction carries the speed, so it is normalized before the expected rotation is built
        // from it.
        Assert.Equal(FixedQuaternion.LookRotation(direction.Normalized, FixedVector3.Up), rotation);
    }
}
