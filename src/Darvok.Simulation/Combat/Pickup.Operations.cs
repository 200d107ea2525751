using Darvok.Deterministic.Core;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;

namespace Darvok.Simulation.Model;

// Activation, collection and the effects of a pickup.
public partial struct Pickup
{
    // Relocated pickups stand off the start position itself, so a respawning robot does not land on them.
    private static readonly FixedVector3 RelocationOffset = new(Fixed64.Half, Fixed64.Zero, Fixed64.Half);

    /// <summary>The weapon slot a weapon pickup loads, by selector; −1 for the other kinds.</summary>
    public static int WeaponSlotOf(int field) => field switch
    {
        PickupEffect.TVBULLET => 2,
        PickupEffect.BRICKBULLET => 1,
        >= PickupEffect.BUTTERFLY and <= PickupEffect.SMGGUN => field,
        _ => -1,
    };

    /// <summary>Shows or hides the pickup and its collider, only when the state changes (or when forced).</summary>
    public void SetActive(Frame frame, EntityHandle entity, bool active, bool force = false)
    {
        if (active == IsActive && !force)
        {
            return;
        }
        Flags = Flags.SetBit(IS_ACTIVE_BIT, active);
        ref var collider = ref frame.TryGetRef<PhysicsCollider3D>(entity, out bool hasCollider);
        if (hasCollider)
        {
            collider.Disabled = !active;
        }
    }

    /// <summary>The start delay once, then the time away after each collection.</summary>
    public void Update(Frame frame, EntityHandle entity)
    {
        var deltaTime = frame.DeltaTime;
        if (ActivationDelay > Fixed64.Zero)
        {
            ActivationDelay -= deltaTime;
            if (ActivationDelay > Fixed64.Zero)
            {
                SetActive(frame, entity, false);
                return;
            }
            RelocateIfWandering(frame, entity);
            SetActive(frame, entity, true);
            return;
        }
        if (IsActive)
        {
            return;
        }
        ActivationCooldown -= deltaTime;
        if (ActivationCooldown > Fixed64.Zero)
        {
            return;
        }
        ActivationCooldown = Fixed64.Zero;
        RelocateIfWandering(frame, entity);
        SetActive(frame, entity, true);
    }

    /// <summary>A robot walked in: an active pickup goes away and gives its effect.</summary>
    public void OnEnter(Frame frame, EntityHandle entity, EntityHandle other)
    {
        if (!IsActive || !frame.Has<MyPlayer>(other))
        {
            return;
        }
        ActivationCooldown = ActivationTime;
        SetActive(frame, entity, false);
        int field = Effect.Field;
        switch (field)
        {
            case >= PickupEffect.TVBULLET and <= PickupEffect.SMGGUN:
                ChangeWeapon(frame, other, WeaponSlotOf(field), Effect.Select(field).Amount);
                break;
            case PickupEffect.HEALTH:
                IncreaseHealth(frame, other, Effect.Health.Amount);
                break;
            case PickupEffect.CHEST:
                frame.Get<MyPlayer>(other).Statistics.Kills += 2;
                break;
            case PickupEffect.INVISIBLE:
                TakePill(frame, entity, other);
                break;
        }
        frame.Events.PickupCollected(entity, other);
    }

    /// <summary>
    /// Makes <paramref name="indexWeapon"/> current and loads it with sta plus the whole part of
    /// <paramref name="amount"/>, ready to fire at once.
    /// </summary>
    public static void ChangeWeapon(Frame frame, EntityHandle robot, int indexWeapon, Fixed64 amount)
    {
        ref var inventory = ref frame.TryGetRef<WeaponInventory>(robot, out bool hasInventory);
        if (!hasInventory || (uint)indexWeapon >= WeaponInventory.SLOT_COUNT)
        {
            return;
        }
        inventory.CurrentWeaponIndex = indexWeapon;
        ref var weapon = ref inventory.Weapons[indexWeapon];
        int sta = Owner(frame, robot)?.sta ?? 0;
        weapon.currentAmmo = (int)(Fixed64.FromInt(sta) + amount).IntegerPart;
        weapon.IsRecharging = false;
        weapon.DelayToStartRechargeTimer = Fixed64.Zero;
        weapon.FireRateTimer = Fixed64.Zero;
        weapon.RechargeRate = Fixed64.Zero;
        weapon.chargeTime = Fixed64.Zero;
        frame.Events.OnRobotChangeWeapon(robot);
    }

    /// <summary>Adds health, at most up to the robot's hp stat.</summary>
    public static void IncreaseHealth(Frame frame, EntityHandle robot, Fixed64 amount)
    {
        ref var status = ref frame.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus || Owner(frame, robot) is not { } player)
        {
            return;
        }
        status.CurrentHealth = Fixed64.Min(Fixed64.FromInt(player.hp), status.CurrentHealth + amount);
    }

    private static void TakePill(Frame frame, EntityHandle entity, EntityHandle robot)
    {
        ref var status = ref frame.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus)
        {
            return;
        }
        var data = frame.FindAsset(status.StatusData);
        status.InviTimerByPill = data?.InviTimerByPill ?? Fixed64.Zero;
        status.IsInvisibleByPill = true;
        frame.Events.ZoneTriggerIn(entity, robot);
    }

    /// <summary>Chests and pills come back at a start position drawn at random.</summary>
    private readonly void RelocateIfWandering(Frame frame, EntityHandle entity)
    {
        int field = Effect.Field;
        if (field != PickupEffect.CHEST && field != PickupEffect.INVISIBLE)
        {
            return;
        }
        if (!frame.TryGetSingleton(out Gameplay gameplay) || gameplay.StartPositions.IsNull)
        {
            SimulationLog.Error($"Pickup {entity} cannot move: the match has no start positions.");
            return;
        }
        var starts = frame.ResolveList(gameplay.StartPositions);
        if (starts.Count == 0)
        {
            SimulationLog.Error($"Pickup {entity} cannot move: the match has no start positions.");
            return;
        }
        var start = starts[frame.RNG.Next(0, starts.Count)];
        ref var transform = ref frame.TryGetRef<Transform3D>(entity, out bool hasTransform);
        if (hasTransform && frame.TryGet(start, out Transform3D startTransform))
        {
            transform.Position = startTransform.Position + RelocationOffset;
        }
    }

    private static RuntimePlayer? Owner(Frame frame, EntityHandle robot) =>
        frame.TryGet(robot, out MyPlayer myPlayer) ? frame.GetPlayerData(myPlayer.PlayerRef) : null;
}
