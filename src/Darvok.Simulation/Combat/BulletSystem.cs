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
/// The bullets (schedule index 11): each tick a bullet is tested for contact where it stands,
/// then moves one step and ends once out of range or out of time. How it ends is its asset's.
/// </summary>
public sealed class BulletSystem : SystemBase, ISignalOnGameEnded
{
    // 0.010009765625: a step shorter than about 0.1 units is never tested for contact.
    private const long MIN_STEP_SQUARED_RAW = 656;

    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        var deltaTime = f.DeltaTime;
        var robots = CombatHitBuffers.Robots;
        var hits = CombatHitBuffers.Contact;
        // The end of a bullet may hurt, kill or move robots: the robots are gathered again before
        // the next contact test, so every bullet sees them as they are now, unless the bullet
        // ended alone (see EndsAlone).
        bool gathered = false;
        // Most bullets in flight share their asset with the one before them.
        AssetGuid lastGuid = default;
        BulletData? lastData = null;
        var filter = f.Filter<BulletFields, Transform3D>();
        while (filter.Next(out var bullet))
        {
            ref var fields = ref filter.Component1;
            ref var transform = ref filter.Component2;
            var guid = fields.BulletData.Id;
            BulletData? data;
            if (lastData != null && guid == lastGuid)
            {
                data = lastData;
            }
            else
            {
                data = f.FindAsset(fields.BulletData);
                // A dynamic asset belongs to the frame and may change within the tick; only the
                // database's, fixed for the match, are kept.
                if (data != null && !guid.IsDynamic)
                {
                    lastGuid = guid;
                    lastData = data;
                }
            }
            if (data == null)
            {
                SimulationLog.Error($"Bullet {bullet} names no bullet asset ({fields.BulletData.Id.Value}); it is removed.");
                BulletEnd.Destroy(f, bullet);
                gathered = false;
                continue;
            }
            if (MayTouch(f, fields, data))
            {
                if (!gathered)
                {
                    robots.Gather<Status>(f);
                    gathered = true;
                }
                bool alone = EndsAlone(f, bullet, data);
                if (Touch(f, bullet, fields, transform, data, robots, hits, out var touched))
                {
                    gathered &= alone && !touched.IsValid;
                    continue;
                }
            }
            var direction = fields.Direction;
            transform.Position += new FixedVector3(direction.X * deltaTime, direction.Y * deltaTime, direction.Z * deltaTime);
            fields.Time += deltaTime;

            bool outOfRange;
            if (f.TryGet(fields.Source, out Transform3D source))
            {
                outOfRange = FixedVector3.IsFartherThan(transform.Position, source.Position, data.Range);
            }
            else
            {
                // Range is measured from the shooter; without it the bullet would fly for ever.
                outOfRange = true;
            }
            if (outOfRange || (data.Duration > Fixed64.Zero && fields.Time >= data.Duration))
            {
                gathered &= EndsAlone(f, bullet, data);
                data.BulletAction(f, bullet, EntityHandle.None);
            }
        }
    }

    /// <summary>
    /// The contact test at the bullet's current position (nothing is swept): ends the bullet on
    /// the first robot other than its shooter that is alive, or on the first wall unless it
    /// bounces, in the order of the overlap query. True when the bullet was ended.
    /// </summary>
    public static bool RaycastCollision(Frame f, EntityHandle bullet)
    {
        if (!f.TryGet(bullet, out BulletFields fields) || !f.TryGet(bullet, out Transform3D transform))
        {
            return false;
        }
        var data = f.FindAsset(fields.BulletData);
        if (data == null || !MayTouch(f, fields, data))
        {
            return false;
        }
        var robots = CombatHitBuffers.Robots;
        robots.Gather<Status>(f);
        return Touch(f, bullet, fields, transform, data, robots, CombatHitBuffers.Contact, out _);
    }

    /// <summary>
    /// Whether the bullet, ended without a robot to hit, destroys only itself: a plain bullet (no
    /// blast) that holds no status. Then the robots stay as they were gathered; any other end
    /// may hurt, kill or move them. Asked before the end, while the bullet still exists.
    /// </summary>
    private static bool EndsAlone(Frame f, EntityHandle bullet, BulletData data) =>
        data.GetType() == typeof(CommonBulletData) && !f.Has<Status>(bullet);

    // A bullet that does not move, or moves less than about 0.1 units a tick, or has no sound
    // shape, never touches anything.
    private static bool MayTouch(Frame f, in BulletFields fields, BulletData data)
    {
        var direction = fields.Direction;
        if (direction.X.RawValue == 0 && direction.Y.RawValue == 0 && direction.Z.RawValue == 0)
        {
            return false;
        }
        var deltaTime = f.DeltaTime;
        var step = new FixedVector3(direction.X * deltaTime, direction.Y * deltaTime, direction.Z * deltaTime);
        return step.SqrMagnitude.RawValue >= MIN_STEP_SQUARED_RAW && data.HasContactShape;
    }

    /// <summary>
    /// <see cref="RaycastCollision"/> for a bullet that may touch, with its components and asset
    /// in hand. Only walls and entities with a status can stop a bullet, so the overlap looks at
    /// no other entity: its hits are the whole overlap's without those passed over anyway, in
    /// the same order.
    /// </summary>
    private static bool Touch(Frame f, EntityHandle bullet, in BulletFields fields, in Transform3D transform, BulletData data, PhysicsTargets3D robots,
        PhysicsHitBuffer3D hits, out EntityHandle touched)
    {
        touched = EntityHandle.None;
        var source = fields.Source;
        f.OverlapShape3D(data.ContactShape, transform.Position, transform.Rotation, CombatHitBuffers.ALL_LAYERS, PhysicsQueryKinds.All, robots, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var entity = hits[i].Entity;
            if (!entity.IsValid)
            {
                if (data.bounce)
                {
                    continue;
                }
                data.BulletAction(f, bullet, EntityHandle.None);
                return true;
            }
            if (entity == source || !f.TryGet(entity, out Status status) || status.IsDead)
            {
                continue;
            }
            touched = entity;
            data.BulletAction(f, bullet, entity);
            return true;
        }
        return false;
    }

    /// <summary>The match is over: bullets in flight stay where they are.</summary>
    public void OnGameEnded(Frame f) => f.SystemDisable(typeof(BulletSystem));
}
