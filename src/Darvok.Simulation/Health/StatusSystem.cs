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

namespace Darvok.Simulation.Health;

/// <summary>
/// A robot's life (schedule index 6): hits and death, regeneration, invulnerability, the end
/// of pill invisibility, and the revival after a respawn.
/// </summary>
public sealed class StatusSystem : SystemBase, ISignalOnRobotHit, ISignalOnRobotRespawn
{
    public const string DEAD_PARAMETER = "dead";

    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        var deltaTime = f.DeltaTime;
        foreach (var item in f.Iterate<Status>())
        {
            ref var status = ref item.Component;
            var robot = item.Entity;

            status.RegenTimer -= deltaTime;
            if (status.RegenTimer < Fixed64.Zero && f.FindAsset(status.StatusData) is { } data)
            {
                status.CurrentHealth += deltaTime * data.RegenRate;
                if (TryGetOwnPlayer(f, robot, out var player))
                {
                    status.CurrentHealth = Fixed64.Min(status.CurrentHealth, Fixed64.FromInt(player.hp));
                }
            }

            if (status.InvincibleTimer > Fixed64.Zero)
            {
                status.InvincibleTimer -= deltaTime;
            }

            if (status.IsInvisibleByPill)
            {
                if (status.InviTimerByPill <= Fixed64.Zero)
                {
                    status.IsInvisibleByPill = false;
                    if (!status.IsInvisible)
                    {
                        // The robot stands for both zone and player: the presentation shows it again.
                        f.Events.ZoneTriggerOut(robot, robot);
                    }
                }
                else
                {
                    status.InviTimerByPill -= deltaTime;
                }
            }
        }
    }

    /// <summary>A bullet or blast hit: the bullet's source is the attacker.</summary>
    public void OnRobotHit(Frame f, EntityHandle bullet, EntityHandle robot, Fixed64 damage)
    {
        var source = f.TryGet(bullet, out BulletFields fields) ? fields.Source : EntityHandle.None;
        TakeDamage(f, source, robot, damage);
    }

    /// <summary>
    /// Deals <paramref name="damage"/> times the attacker's str (raw damage times the integer,
    /// no shift) and kills the robot when its health falls to 0 or less. Hits below 1.0, hits on
    /// an invulnerable robot and hits on a dead one change nothing: a blast over a corpse must
    /// not count a second death and a second kill.
    /// </summary>
    public static void TakeDamage(Frame f, EntityHandle enemy, EntityHandle robot, Fixed64 damage)
    {
        ref var status = ref f.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus || damage.RawValue < Fixed64.ONE_RAW || status.InvincibleTimer > Fixed64.Zero || status.IsDead)
        {
            return;
        }
        var data = f.FindAsset(status.StatusData);
        if (!TryGetOwnPlayer(f, enemy, out var attacker))
        {
            SimulationLog.Error($"A hit on {robot} from {enemy} cannot be scaled: the attacker has no player data.");
            return;
        }
        status.RegenTimer = data?.TimeUntilRegen ?? Fixed64.Zero;
        var scaled = Fixed64.FromRaw(damage.RawValue * attacker.str);
        if (SimulationLog.Sink != null)
        {
            SimulationLog.Debug($"health = {status.CurrentHealth}, damage = {scaled}");
        }
        status.CurrentHealth -= scaled;
        bool dies = status.CurrentHealth <= Fixed64.Zero;
        f.Events.OnRobotTakeDamage(robot, damage, enemy);
        if (dies)
        {
            KillRobot(f, enemy, robot, data?.RespawnTime ?? Fixed64.Zero);
        }
    }

    /// <summary>Kills the robot: it stops, turns into a trigger, waits <paramref name="respawnTime"/> and is counted.</summary>
    public static void KillRobot(Frame f, EntityHandle killer, EntityHandle robot, Fixed64 respawnTime)
    {
        ref var status = ref f.TryGetRef<Status>(robot, out bool hasStatus);
        if (!hasStatus)
        {
            return;
        }
        status.CurrentHealth = Fixed64.Zero;
        status.IsDead = true;
        status.RespawnTimer = respawnTime;

        ref var movement = ref f.TryGetRef<CharacterMovement>(robot, out bool hasMovement);
        if (hasMovement)
        {
            movement.Flags = movement.Flags.SetBit(CharacterMovement.CAN_MOVE_BIT, false);
        }
        SetSolid(f, robot, solid: false);

        // Advanced at every death, read by nothing: the respawn point is drawn at random.
        var next = Fixed64.FromLong(status.NextRespawnPos.IntegerPart + 1);
        status.NextRespawnPos = next < Fixed64.FromInt(StartPositionCount(f)) ? next : Fixed64.Zero;

        status.IsInvisible = false;
        ref var animator = ref f.TryGetRef<CustomAnimator>(robot, out bool hasAnimator);
        if (hasAnimator)
        {
            animator.SetBool(f, DEAD_PARAMETER, true);
        }

        f.Signals.OnRobotDeath(robot, killer);
        f.Events.OnRobotDeath(robot, killer);
    }

    /// <summary>The revival: the robot moves, collides and takes damage again, at full health.</summary>
    public void OnRobotRespawn(Frame f, EntityHandle robot)
    {
        ref var movement = ref f.TryGetRef<CharacterMovement>(robot, out bool hasMovement);
        if (hasMovement)
        {
            movement.Flags = movement.Flags.SetBit(CharacterMovement.CAN_MOVE_BIT, true);
        }
        SetSolid(f, robot, solid: true);

        ref var status = ref f.TryGetRef<Status>(robot, out bool hasStatus);
        if (hasStatus)
        {
            status.IsDead = false;
            if (TryGetOwnPlayer(f, robot, out var player))
            {
                status.CurrentHealth = Fixed64.FromInt(player.hp);
            }
            if (f.FindAsset(status.StatusData) is { } data)
            {
                status.InvincibleTimer = data.InvincibleTime;
                status.InviTimerByPill = data.InviTimerByPill;
            }
            status.IsInvisible = false;
        }
        ref var animator = ref f.TryGetRef<CustomAnimator>(robot, out bool hasAnimator);
        if (hasAnimator)
        {
            animator.SetBool(f, DEAD_PARAMETER, false);
        }
    }

    /// <summary>A solid robot collides and is pushed; a dead one is a kinematic trigger.</summary>
    internal static void SetSolid(Frame f, EntityHandle robot, bool solid)
    {
        ref var collider = ref f.TryGetRef<PhysicsCollider3D>(robot, out bool hasCollider);
        if (hasCollider)
        {
            collider.IsTrigger = !solid;
        }
        ref var body = ref f.TryGetRef<PhysicsBody3D>(robot, out bool hasBody);
        if (hasBody)
        {
            body.IsKinematic = !solid;
        }
    }

    internal static bool TryGetOwnPlayer(Frame f, EntityHandle robot, out RuntimePlayer player)
    {
        player = null!;
        if (!f.TryGet(robot, out MyPlayer myPlayer) || f.GetPlayerData(myPlayer.PlayerRef) is not { } data)
        {
            return false;
        }
        player = data;
        return true;
    }

    internal static int StartPositionCount(Frame f)
    {
        if (!f.TryGetSingleton(out Gameplay gameplay) || gameplay.StartPositions.IsNull)
        {
            return 0;
        }
        return f.ResolveList(gameplay.StartPositions).Count;
    }
}
