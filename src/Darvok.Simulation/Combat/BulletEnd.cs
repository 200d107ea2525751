using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;
using Darvok.Simulation.Movement;

namespace Darvok.Simulation.Combat;

/// <summary>How a bullet ends: the hit, the blast, the announcement and the removal.</summary>
public static class BulletEnd
{
    /// <summary>An ordinary bullet: the robot touched takes the bullet's damage.</summary>
    public static void Common(Frame frame, BulletData data, EntityHandle bullet, EntityHandle targetRobot)
    {
        if (targetRobot.IsValid)
        {
            frame.Signals.OnRobotHit(bullet, targetRobot, data.Damage);
        }
        Destroy(frame, bullet);
    }

    /// <summary>
    /// An exploding bullet: the blast first, then the robot touched with the full damage, so the
    /// direct hit is always the last hit of the bullet.
    /// </summary>
    public static void Explosive(Frame frame, ExplosiveBulletData data, EntityHandle bullet, EntityHandle targetRobot)
    {
        Explode(frame, data, bullet, targetRobot);
        if (targetRobot.IsValid)
        {
            frame.Signals.OnRobotHit(bullet, targetRobot, data.Damage);
        }
        Destroy(frame, bullet);
    }

    /// <summary>
    /// Every entity with <see cref="Status"/> that overlaps the blast and is in sight of its centre,
    /// except <paramref name="robot"/>, takes Damage × clamp(1 − distance / R) with R the sum of the
    /// blast's and the bullet's sphere radii. The shooter and the dead are not spared here.
    /// </summary>
    public static void Explode(Frame f, ExplosiveBulletData data, EntityHandle bullet, EntityHandle robot)
    {
        if (!f.TryGet(bullet, out Transform3D transform))
        {
            return;
        }
        var centre = transform.Position;
        var hits = CombatHitBuffers.Blast;
        f.OverlapShape3D(data.ExplosionShape, centre, transform.Rotation, CombatHitBuffers.ALL_LAYERS, PhysicsQueryKinds.All, hits);
        if (hits.Count == 0)
        {
            return;
        }
        var reach = data.ExplosionShape.SphereRadius + data.ShapeConfig.SphereRadius;
        if (reach.RawValue <= 0)
        {
            // Not a pair of spheres: there is no fall-off to measure, so nobody is hurt.
            return;
        }
        for (int i = 0; i < hits.Count; i++)
        {
            var target = hits[i].Entity;
            if (!target.IsValid || !f.Has<Status>(target) || target == robot || !f.TryGet(target, out Transform3D targetTransform))
            {
                continue;
            }
            var position = targetTransform.Position;
            if (!LineOfSightHelper.HasLineOfSight(f, centre, position))
            {
                continue;
            }
            var distance = FixedVector3.Distance(centre, position);
            var factor = Fixed64.Clamp01(Fixed64.One - distance / reach);
            f.Signals.OnRobotHit(bullet, target, data.Damage * factor);
        }
    }

    /// <summary>Announces the end of the bullet and removes it.</summary>
    public static void Destroy(Frame frame, EntityHandle bullet)
    {
        if (frame.TryGet(bullet, out BulletFields fields) && frame.TryGet(bullet, out Transform3D transform))
        {
            frame.Events.OnBulletDestroyed(
                HashOf(bullet),
                fields.Source,
                new FixedVector2(transform.Position.X, transform.Position.Z),
                fields.Direction,
                (long)fields.BulletData.Id.Value);
        }
        frame.Destroy(bullet);
    }

    /// <summary>The 32-bit hash of a handle: the low half of its raw value XOR the high half.</summary>
    public static int HashOf(EntityHandle entity) => unchecked((int)((uint)entity.Raw ^ (uint)(entity.Raw >> 32)));
}
