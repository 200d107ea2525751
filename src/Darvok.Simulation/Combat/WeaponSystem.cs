using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Combat;

/// <summary>
/// The weapons (schedule index 10): the fallback to the default weapon, the slot's timers, the
/// refill of the default weapon, the warm-up and the shot. A shot needs a fresh press of the
/// attack button; holding it does not repeat.
/// </summary>
public sealed class WeaponSystem : SystemBase, ISignalOnGameEnded, ISignalOnRobotRespawn
{
    public const string ATTACK_PARAMETER = "attack";
    public const string IDLE_PARAMETER = "idle";

    /// <summary>The slot of the robot's own weapon, the only one that refills.</summary>
    public const int DEFAULT_SLOT = 0;

    // 0.059967041015625 per thousand points of atkSpd off the interval between shots.
    private const long ATTACK_SPEED_BONUS_RAW = 3930;
    private const long ATTACK_SPEED_BONUS_DIVISOR = 1000;

    // One second divided by a raw fire rate gives the raw interval: 2^32 / raw.
    private const long ONE_SQUARED_RAW = 1L << (2 * Fixed64.FRACTION_BITS);

    private static readonly FixedVector3 MuzzleHeight = new(Fixed64.Zero, Fixed64.Half, Fixed64.Zero);

    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        var deltaTime = f.DeltaTime;
        var filter = f.Filter<MyPlayer, WeaponInventory, Status>();
        while (filter.Next(out var robot))
        {
            if (filter.Component3.IsDead || !f.Has<Transform3D>(robot))
            {
                continue;
            }
            ref var animator = ref f.TryGetRef<CustomAnimator>(robot, out bool hasAnimator);
            if (!hasAnimator)
            {
                continue;
            }
            ref var myPlayer = ref filter.Component1;
            ref var inventory = ref filter.Component2;
            UpdateRobot(f, robot, ref myPlayer, ref inventory, ref animator, deltaTime);
        }
    }

    private static void UpdateRobot(Frame f, EntityHandle robot, ref MyPlayer myPlayer, ref WeaponInventory inventory, ref CustomAnimator animator, Fixed64 deltaTime)
    {
        if ((uint)inventory.CurrentWeaponIndex >= WeaponInventory.SLOT_COUNT)
        {
            SimulationLog.Error($"{robot} holds weapon slot {inventory.CurrentWeaponIndex}; it takes its default weapon.");
            inventory.CurrentWeaponIndex = DEFAULT_SLOT;
        }
        ref var weapon = ref inventory.Weapons[inventory.CurrentWeaponIndex];
        if (weapon.currentAmmo == 0 && inventory.CurrentWeaponIndex != DEFAULT_SLOT)
        {
            inventory.CurrentWeaponIndex = DEFAULT_SLOT;
            weapon = ref inventory.Weapons[DEFAULT_SLOT];
            weapon.DelayToStartRechargeTimer = Fixed64.Zero;
            weapon.FireRateTimer = Fixed64.Zero;
            weapon.RechargeRate = Fixed64.Zero;
            f.Events.OnRobotChangeWeapon(robot);
        }

        weapon.FireRateTimer -= deltaTime;
        weapon.DelayToStartRechargeTimer -= deltaTime;
        weapon.RechargeRate -= deltaTime;

        var data = f.FindAsset(weapon.WeaponData);
        if (data == null)
        {
            // An empty slot: nothing to refill or fire.
            return;
        }
        var player = f.GetPlayerData(myPlayer.PlayerRef);
        int sta = player?.sta ?? 0;

        if (weapon.DelayToStartRechargeTimer < Fixed64.Zero && weapon.RechargeRate <= Fixed64.Zero
            && weapon.currentAmmo < FullLevel(data, sta) && inventory.CurrentWeaponIndex == DEFAULT_SLOT)
        {
            IncreaseAmmo(f, robot, ref weapon, data);
        }

        if (weapon.FireRateTimer > Fixed64.Zero || weapon.IsRecharging || weapon.currentAmmo <= 0 || !myPlayer.PlayerRef.IsValid)
        {
            return;
        }

        // The aim of the tick of the shot, not of the press.
        ref var input = ref f.GetPlayerInput(myPlayer.PlayerRef);
        var desires = myPlayer.InputDesires;
        if (input.Attack.WasPressed && !weapon.TriggerShoot)
        {
            animator.SetBool(f, ATTACK_PARAMETER, true);
            animator.SetBool(f, IDLE_PARAMETER, false);
            weapon.TimeControl.Reset(data.TimeWarmUp);
            weapon.TriggerShoot = true;
            f.Events.AbilityTriggered(robot);
        }
        if (!weapon.TriggerShoot)
        {
            return;
        }
        weapon.TimeControl.Update(f);
        if (!weapon.TimeControl.Enabled)
        {
            return;
        }
        Attack(f, desires, robot, ref weapon, data, ref animator);
        weapon.TimeControl.Reset(data.TimeWarmUp);
        weapon.TriggerShoot = false;
    }

    /// <summary>Shots of a full magazine: MaxAmmo plus the owner's sta, except a one-shot weapon stays at one.</summary>
    public static int FullLevel(WeaponData data, int sta) => data.MaxAmmo == 1 ? 1 : data.MaxAmmo + sta;

    /// <summary>Adds one shot during the refill and ends the recharge once the magazine is full.</summary>
    public static void IncreaseAmmo(Frame f, EntityHandle robot, ref Weapon weapon, WeaponData data)
    {
        weapon.RechargeRate = data.RechargeTimer / Fixed64.FromInt(data.MaxAmmo);
        weapon.currentAmmo++;
        int sta = f.TryGet(robot, out MyPlayer myPlayer) ? f.GetPlayerData(myPlayer.PlayerRef)?.sta ?? 0 : 0;
        if (weapon.currentAmmo >= FullLevel(data, sta))
        {
            weapon.IsRecharging = false;
        }
    }

    /// <summary>Fires one shot along the aim and starts the interval to the next.</summary>
    public static void Attack(Frame f, InputDesires inputDesires, EntityHandle robot, ref Weapon currentWeapon, WeaponData weaponData, ref CustomAnimator customAnimator)
    {
        SpawnBullet(f, robot, ref currentWeapon, inputDesires.AimDirection);
        int atkSpd = f.TryGet(robot, out MyPlayer myPlayer) ? f.GetPlayerData(myPlayer.PlayerRef)?.atkSpd ?? 0 : 0;
        currentWeapon.FireRateTimer = Interval(weaponData.FireRate, atkSpd);
        currentWeapon.chargeTime = Fixed64.Zero;
        f.Events.OnWeaponShoot(robot);
        customAnimator.SetBool(f, ATTACK_PARAMETER, false);
        customAnimator.SetBool(f, IDLE_PARAMETER, true);
    }

    /// <summary>
    /// Seconds between shots: 1 / fireRate less the attack-speed bonus, in raw units, truncated
    /// toward zero and not clamped, so a large bonus lets a slot fire on every tick.
    /// </summary>
    public static Fixed64 Interval(Fixed64 fireRate, int atkSpd) =>
        Fixed64.FromRaw(ONE_SQUARED_RAW / fireRate.RawValue - atkSpd * ATTACK_SPEED_BONUS_RAW / ATTACK_SPEED_BONUS_DIVISOR);

    /// <summary>
    /// Spends one shot and creates the bullet half a unit up and half a unit out along the aim,
    /// facing it, with the weapon's speed; a zero aim gives a bullet that does not move.
    /// </summary>
    public static EntityHandle SpawnBullet(Frame f, EntityHandle robot, ref Weapon weapon, FixedVector2 direction)
    {
        weapon.currentAmmo--;
        if (weapon.currentAmmo == 0)
        {
            weapon.IsRecharging = true;
        }
        var data = f.FindAsset(weapon.WeaponData)
            ?? throw new InvalidOperationException($"{robot} fires a weapon with no asset ({weapon.WeaponData.Id.Value}).");
        weapon.DelayToStartRechargeTimer = data.TimeToRecharge;
        var bulletData = f.FindAsset(data.BulletData)
            ?? throw new InvalidOperationException($"Weapon {data} names no bullet asset ({data.BulletData.Id.Value}).");

        // Read before the bullet exists: creating it may move the transforms in storage.
        var origin = f.Get<Transform3D>(robot).Position;
        var d = new FixedVector3(direction.X, Fixed64.Zero, direction.Y).Normalized;
        var position = origin + MuzzleHeight + new FixedVector3(d.X / 2, d.Y / 2, d.Z / 2);
        var rotation = FixedQuaternion.LookRotation(d, FixedVector3.Up);
        var force = data.ShootForce;

        var bullet = f.Create(bulletData.BulletPrototype);
        f.Set(bullet, Transform3D.Create(position, rotation));
        f.Set(bullet, new BulletFields
        {
            BulletData = bulletData,
            Source = robot,
            Time = Fixed64.Zero,
            Direction = new FixedVector3(d.X * force, d.Y * force, d.Z * force),
        });
        return bullet;
    }

    /// <summary>The match is over: every weapon keeps its state.</summary>
    public void OnGameEnded(Frame f) => f.SystemDisable(typeof(WeaponSystem));

    /// <summary>
    /// Weapons keep their ammunition, timers and slot across death and respawn; the slots are
    /// checked so that a template with a missing weapon asset shows in the log.
    /// </summary>
    public void OnRobotRespawn(Frame f, EntityHandle robot)
    {
        ref var inventory = ref f.TryGetRef<WeaponInventory>(robot, out bool hasInventory);
        if (!hasInventory)
        {
            return;
        }
        for (int slot = 0; slot < WeaponInventory.SLOT_COUNT; slot++)
        {
            var reference = inventory.Weapons[slot].WeaponData;
            if (reference.IsValid && f.FindAsset(reference) == null)
            {
                SimulationLog.Error($"{robot}'s weapon slot {slot} names no weapon asset ({reference.Id.Value}).");
            }
        }
    }
}
