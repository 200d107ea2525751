using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Movement;

/// <summary>
/// Turns each robot's movement direction into its velocity (schedule index 4), relative to its
/// own rotation and scaled by its moveSpd stat, and feeds the animator's "Speed".
/// </summary>
public sealed class MovementSystem : SystemBase
{
    public const string SPEED_PARAMETER = "Speed";

    // 3.0 units per second before the stat.
    private const long BASE_SPEED_RAW = 196608;

    // 0.0099945068359375: the stat's per-point share of a unit, as the clients have always rounded it.
    private const long STAT_SCALE_RAW = 655;

    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        var filter = f.Filter<CharacterMovement, PhysicsBody3D, Transform3D>();
        while (filter.Next(out var entity))
        {
            ref var movement = ref filter.Component1;
            if (!movement.Player.IsValid || !movement.CanMove)
            {
                continue;
            }
            ref var animator = ref f.TryGetRef<CustomAnimator>(entity, out bool hasAnimator);
            if (!hasAnimator)
            {
                continue;
            }
            ref var body = ref filter.Component2;
            var direction = f.GetPlayerInput(movement.Player).Direction;
            var local = new FixedVector3(direction.X, Fixed64.Zero, direction.Y);
            var v = filter.Component3.TransformDirection(local);

            if (v.X.RawValue == 0 && v.Y.RawValue == 0 && v.Z.RawValue == 0)
            {
                body.Velocity.X = Fixed64.Zero;
                body.Velocity.Z = Fixed64.Zero;
                body.AngularVelocity = FixedVector3.Zero;
                animator.SetFixed(f, SPEED_PARAMETER, Fixed64.Zero);
                continue;
            }

            var speed = Speed(SpeedStat(f, entity));
            var velocity = new FixedVector3(v.X * speed, v.Y * speed, v.Z * speed);
            body.Velocity = velocity;
            animator.SetFixed(f, SPEED_PARAMETER, FixedMath.Sqrt(velocity.X * velocity.X + velocity.Y * velocity.Y + velocity.Z * velocity.Z));
        }
    }

    /// <summary>Units per second for a moveSpd stat: about 3 + moveSpd / 1000.</summary>
    public static Fixed64 Speed(int moveSpd) =>
        Fixed64.FromRaw(((moveSpd * Fixed64.ONE_RAW / 10 * STAT_SCALE_RAW) >> Fixed64.FRACTION_BITS) + BASE_SPEED_RAW);

    private static int SpeedStat(Frame f, EntityHandle entity)
    {
        if (!f.TryGet(entity, out MyPlayer player))
        {
            return 0;
        }
        return f.GetPlayerData(player.PlayerRef)?.moveSpd ?? 0;
    }
}
