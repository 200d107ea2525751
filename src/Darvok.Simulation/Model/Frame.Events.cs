/*
 * Gives simulation code a typed method for each concrete event, reached through Frame.Events. Each
 * method packs its arguments into the matching event struct and hands it to the frame's
 * RaiseEvent. FrameEvents wraps nothing but the frame reference, so the property can create a new
 * one on each access. Whether an event goes out in a predicted tick depends on VerifiedOnly of its
 * type, not on the method called. EventRobotEvent has no method here because it serves only as a
 * parent.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Model.Events;

namespace Darvok.Simulation.Model;

public sealed partial class Frame
{
    /// <summary>The match's event raise operations (verified-only ones do nothing in predicted ticks).</summary>
    public new FrameEvents Events => new(this);
}

/// <summary>One raise operation per event type, named after the event without its prefix.</summary>
public readonly struct FrameEvents
{
    /// <summary>
    /// Null in a default FrameEvents, so a usable value has to come from Frame.Events.
    /// </summary>
    private readonly Frame _frame;

    internal FrameEvents(Frame frame) => _frame = frame;

    /// <summary>
    /// Takes plain values and not the bullet's handle, so the caller must read them while the
    /// bullet's components still exist.
    /// </summary>
    public void OnBulletDestroyed(int bulletRefHashCode, EntityHandle robot, FixedVector2 bulletPosition, FixedVector3 bulletDirection, long bulletDataId) =>
        _frame.RaiseEvent(new EventOnBulletDestroyed
        {
            BulletRefHashCode = bulletRefHashCode,
            Robot = robot,
            BulletPosition = bulletPosition,
            BulletDirection = bulletDirection,
            BulletDataId = bulletDataId,
        });

    public void OnSkillCasted() => _frame.RaiseEvent(new EventOnSkillCasted());
    public void OnSkillActivated(FixedVector2 skillPosition) => _frame.RaiseEvent(new EventOnSkillActivated { SkillPosition = skillPosition });
    public void OnSkillHitTarget() => _frame.RaiseEvent(new EventOnSkillHitTarget());
    public void OnWeaponShoot(EntityHandle robot) => _frame.RaiseEvent(new EventOnWeaponShoot { Robot = robot });
    public void AbilityTriggered(EntityHandle owner) => _frame.RaiseEvent(new EventAbilityTriggered { Owner = owner });
    /// <summary>
    /// The damage passed is the amount before the attacker's strength is applied.
    /// </summary>
    public void OnRobotTakeDamage(EntityHandle robot, Fixed64 damage, EntityHandle source) =>
        _frame.RaiseEvent(new EventOnRobotTakeDamage { Robot = robot, Damage = damage, Source = source });
    /// <summary>
    /// Raises the event alone; handlers inside the simulation are reached by
    /// FrameSignals.OnRobotDeath, so a caller that needs both must raise both.
    /// </summary>
    public void OnRobotDeath(EntityHandle robot, EntityHandle killer) => _frame.RaiseEvent(new EventOnRobotDeath { Robot = robot, Killer = killer });
    public void OnRobotCreated(EntityHandle robot) => _frame.RaiseEvent(new EventOnRobotCreated { Robot = robot });
    public void OnRobotRespawn(EntityHandle robot) => _frame.RaiseEvent(new EventOnRobotRespawn { Robot = robot });
    public void OnRobotChangeWeapon(EntityHandle robot) => _frame.RaiseEvent(new EventOnRobotChangeWeapon { Robot = robot });
    public void OnRobotEmoji(EntityHandle robot, int index) => _frame.RaiseEvent(new EventOnRobotEmoji { Robot = robot, index = index });
    public void GameStarted() => _frame.RaiseEvent(new EventGameStarted());
    public void OnGameEnded() => _frame.RaiseEvent(new EventOnGameEnded());
    public void PickupCollected(EntityHandle pickup, EntityHandle player) => _frame.RaiseEvent(new EventPickupCollected { Pickup = pickup, Player = player });
    public void ZoneTriggerIn(EntityHandle zone, EntityHandle player) => _frame.RaiseEvent(new EventZoneTriggerIn { Zone = zone, Player = player });
    public void ZoneTriggerOut(EntityHandle zone, EntityHandle player) => _frame.RaiseEvent(new EventZoneTriggerOut { Zone = zone, Player = player });
}
