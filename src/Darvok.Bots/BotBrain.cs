using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Random;
using Darvok.Simulation.Content.Maps;
using Darvok.Simulation.Model;

namespace Darvok.Bots;

/// <summary>
/// A simple opponent for one player slot: walks toward the nearest opponent it can see, aims
/// at it and fires as a fresh press (down, then up, then down again), and wanders across the
/// map otherwise. It reads frames and never changes them; its own choices come from a
/// generator seeded with the bot's seed and slot, so the same frames give the same input.
/// </summary>
public sealed class BotBrain
{
    /// <summary>How far a bot sees, in units.</summary>
    public static readonly Fixed64 SightRange = Fixed64.FromInt(24);

    /// <summary>How near an opponent must be before the bot fires, in units.</summary>
    public static readonly Fixed64 AttackRange = Fixed64.FromInt(14);

    /// <summary>How near the bot walks up to an opponent, in units.</summary>
    public static readonly Fixed64 KeepDistance = Fixed64.FromInt(3);

    private const int MIN_WANDER_DECISIONS = 60;
    private const int MAX_WANDER_DECISIONS = 300;
    private const int STUCK_DECISIONS = 30;
    private static readonly Fixed64 ArrivalDistance = Fixed64.FromInt(2);
    private static readonly Fixed64 StuckStep = Fixed64.FromRaw(Fixed64.ONE_RAW / 64);

    private readonly BotSight _sight = new();
    private RngSession _rng;
    private bool _attackHeld;
    private bool _hasWanderTarget;
    private FixedVector3 _wanderTarget;
    private int _wanderDecisionsLeft;
    private FixedVector3 _lastPosition;
    private int _stillDecisions;

    public BotBrain(PlayerSlot slot, int seed)
    {
        if (!slot.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot.Index, "A bot plays a slot from 0 to 29.");
        }
        Slot = slot;
        // One stream per slot: bots of one seed do not mirror each other.
        _rng = new RngSession((uint)seed, (ulong)(0xB075 + slot.Index));
    }

    public PlayerSlot Slot { get; }

    /// <summary>The opponent the bot went for in its latest decision, or <see cref="EntityHandle.None"/>.</summary>
    public EntityHandle Target { get; private set; }

    /// <summary>The input record for <paramref name="tick"/>, decided from <paramref name="frame"/>.</summary>
    public Input Think(Frame frame, int tick)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var input = default(Input);
        Target = EntityHandle.None;
        var robot = BotSight.FindOwnRobot(frame, Slot);
        if (robot == EntityHandle.None || !frame.TryGet<Transform3D>(robot, out var transform)
            || (frame.TryGet<Status>(robot, out var status) && status.IsDead))
        {
            _hasWanderTarget = false;
            Release(ref input, tick);
            return input;
        }

        var position = transform.Position;
        Target = _sight.NearestVisibleOpponent(frame, robot, position, SightRange, out var enemy);
        if (Target != EntityHandle.None)
        {
            var toEnemy = Flat(enemy - position);
            input.AimDirection = new FixedVector2(toEnemy.X, toEnemy.Z);
            bool far = toEnemy.X * toEnemy.X + toEnemy.Z * toEnemy.Z > KeepDistance * KeepDistance;
            input.Direction = far ? Local(transform, toEnemy) : FixedVector2.Zero;
            bool inRange = toEnemy.X * toEnemy.X + toEnemy.Z * toEnemy.Z <= AttackRange * AttackRange;
            if (inRange && !_attackHeld)
            {
                Press(ref input, tick);
            }
            else
            {
                Release(ref input, tick);
            }
            _hasWanderTarget = false;
            TrackProgress(position);
            return input;
        }

        Release(ref input, tick);
        if (NeedsWanderTarget(position))
        {
            PickWanderTarget(frame, position);
        }
        var toTarget = Flat(_wanderTarget - position);
        input.Direction = Local(transform, toTarget);
        input.AimDirection = new FixedVector2(toTarget.X, toTarget.Z);
        _wanderDecisionsLeft--;
        TrackProgress(position);
        return input;
    }

    private bool NeedsWanderTarget(FixedVector3 position)
    {
        if (!_hasWanderTarget || _wanderDecisionsLeft <= 0 || _stillDecisions >= STUCK_DECISIONS)
        {
            return true;
        }
        var left = Flat(_wanderTarget - position);
        return left.X * left.X + left.Z * left.Z <= ArrivalDistance * ArrivalDistance;
    }

    private void PickWanderTarget(Frame frame, FixedVector3 position)
    {
        // Inside the map's field when the map says how large it is; near where the bot stands otherwise.
        var map = frame.Map.IsValid ? frame.FindAsset<ArenaMap>(frame.Map) : null;
        int halfWidth = map != null ? map.Width / 2 - 2 : 10;
        int halfDepth = map != null ? map.Depth / 2 - 2 : 10;
        var centre = map != null ? FixedVector3.Zero : position;
        var x = centre.X + Fixed64.FromInt(_rng.Next(-halfWidth, halfWidth + 1));
        var z = centre.Z + Fixed64.FromInt(_rng.Next(-halfDepth, halfDepth + 1));
        _wanderTarget = new FixedVector3(x, position.Y, z);
        _wanderDecisionsLeft = _rng.Next(MIN_WANDER_DECISIONS, MAX_WANDER_DECISIONS);
        _hasWanderTarget = true;
        _stillDecisions = 0;
    }

    private void TrackProgress(FixedVector3 position)
    {
        var moved = Flat(position - _lastPosition);
        _stillDecisions = Fixed64.Abs(moved.X) + Fixed64.Abs(moved.Z) < StuckStep ? _stillDecisions + 1 : 0;
        _lastPosition = position;
    }

    private void Press(ref Input input, int tick)
    {
        input.Attack.Update(tick, true);
        _attackHeld = true;
    }

    private void Release(ref Input input, int tick)
    {
        input.Attack.Update(tick, false);
        _attackHeld = false;
    }

    private static FixedVector3 Flat(FixedVector3 v) => new(v.X, Fixed64.Zero, v.Z);

    /// <summary>
    /// A robot moves relative to its own orientation, so a world direction is turned into the
    /// robot's frame before it becomes the movement input.
    /// </summary>
    private static FixedVector2 Local(Transform3D transform, FixedVector3 world)
    {
        var local = FixedQuaternion.Inverse(transform.EffectiveRotation) * world;
        return new FixedVector2(local.X, local.Z);
    }
}
