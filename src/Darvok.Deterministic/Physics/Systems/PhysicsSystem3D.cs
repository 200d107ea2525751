using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics.Geometry;
using Darvok.Deterministic.Systems;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The physics step (schedule index 1). Per tick, in this order:
/// <list type="number">
/// <item>Dynamic bodies turn by their angular velocity and move by their velocity over
/// <c>DeltaTime</c>, minus frozen axes. A body that would move farther than its shape's inner
/// radius first casts its centre along the move and stops at the first static surface, so it
/// cannot pass through a wall however fast it goes. Kinematic bodies stay where the game put them.</item>
/// <item>Solid colliders in contact are pushed apart along the least penetration (never along a
/// body's frozen position axes): two dynamic
/// bodies share the push by mass, a dynamic body yields fully to a kinematic body or a collider
/// without a body. The velocity into the contact is cancelled.</item>
/// <item>Each dynamic body is pushed out of static map geometry, up to
/// <see cref="PhysicsSettings.SolverIterations"/> passes, again cancelling the velocity into each wall.
/// Static geometry goes last, so a body ends outside the walls even when another body pushed it.</item>
/// <item>Triggers: every enabled trigger collider is matched against the solid colliders of other
/// entities (triggers do not detect each other). Pairs that stopped overlapping, because they
/// moved apart or a collider was disabled, removed or destroyed, raise
/// <see cref="ISignalOnTriggerExit3D"/>; new pairs then raise <see cref="ISignalOnTriggerEnter3D"/>;
/// each in pair order (trigger, then other, by entity index and version). The pairs are kept in
/// the frame (<see cref="TriggerOverlapState3D"/>), so a rolled-back frame signals again exactly
/// what it had not yet seen. A left signal may name an entity that no longer exists.</item>
/// </list>
/// Everything is visited in component storage order and allocates nothing once the scratch
/// buffers have grown to the scene's size. The scratch buffers belong to this instance, so one
/// instance steps one frame at a time (as a simulation's schedule does).
/// </summary>
public sealed class PhysicsSystem3D : SystemBase
{
    // Pushed slightly beyond contact so that rounding does not leave shapes touching inside.
    private static readonly Fixed64 PushMargin = Fixed64.FromRaw(4);

    private ColliderProxy3D[] _proxies = new ColliderProxy3D[64];
    private int[] _solids = new int[64];
    private int[] _triggers = new int[64];
    private int[] _solidsByX = new int[64];
    private int _proxyCount, _solidCount, _triggerCount;
    private TriggerOverlap3D[] _current = new TriggerOverlap3D[64];
    private TriggerOverlap3D[] _previous = new TriggerOverlap3D[64];
    private TriggerOverlap3D[] _exits = new TriggerOverlap3D[64];
    private TriggerOverlap3D[] _enters = new TriggerOverlap3D[64];

    // Set for the duration of a step only.
    private ComponentStorage<Transform3D>? _transforms;
    private ComponentStorage<PhysicsBody3D>? _bodies;

    public PhysicsSystem3D(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
    }

    public PhysicsSettings Settings { get; }

    public override void Update(FrameBase frame) => Step(frame);

    /// <summary>One physics step of the frame (what <see cref="Update"/> runs).</summary>
    public void Step(FrameBase frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!PhysicsScene3D.HasComponents(frame))
        {
            return;
        }
        var scene = PhysicsScene3D.StaticScene(frame);
        _transforms = frame.Storage<Transform3D>();
        _bodies = frame.Storage<PhysicsBody3D>();
        int exitCount, enterCount;
        try
        {
            Integrate(frame, scene);
            GatherProxies(frame);
            SolveBodies();
            SolveStatic(scene);
            (exitCount, enterCount) = UpdateTriggers(frame);
        }
        finally
        {
            _transforms = null;
            _bodies = null;
        }
        // Signals go last: handlers may add, remove and destroy freely once the step is done.
        for (int i = 0; i < exitCount; i++)
        {
            var overlap = _exits[i];
            foreach (var handler in frame.Signals<ISignalOnTriggerExit3D>())
            {
                handler.OnTriggerExit3D(frame, overlap.Trigger, overlap.Other);
            }
        }
        for (int i = 0; i < enterCount; i++)
        {
            var overlap = _enters[i];
            foreach (var handler in frame.Signals<ISignalOnTriggerEnter3D>())
            {
                handler.OnTriggerEnter3D(frame, overlap.Trigger, overlap.Other);
            }
        }
    }

    private void Integrate(FrameBase frame, StaticScene3D scene)
    {
        var bodies = _bodies!;
        var transforms = _transforms!;
        var colliders = frame.Storage<PhysicsCollider3D>();
        Fixed64 dt = frame.DeltaTime;
        var owners = bodies.Owners;
        int highWater = bodies.HighWater;
        for (int slot = 0; slot < highWater; slot++)
        {
            var owner = owners[slot];
            if (owner.Raw == 0)
            {
                continue;
            }
            ref var body = ref bodies.DataAt(slot);
            if (body.IsKinematic)
            {
                continue;
            }
            int transformSlot = transforms.SlotOf(owner);
            if (transformSlot < 0)
            {
                continue;
            }
            ref var transform = ref transforms.DataAt(transformSlot);
            var freeze = body.Freeze;
            FixedVector3 spin = ClampSpeed(body.AngularVelocity);
            if ((freeze & PhysicsFreeze3D.RotationX) != 0) spin.X = Fixed64.Zero;
            if ((freeze & PhysicsFreeze3D.RotationY) != 0) spin.Y = Fixed64.Zero;
            if ((freeze & PhysicsFreeze3D.RotationZ) != 0) spin.Z = Fixed64.Zero;
            if (spin != FixedVector3.Zero)
            {
                var turn = FixedQuaternion.AngleAxisRadians(spin.Magnitude * dt, spin);
                transform.Rotation = FixedQuaternion.Normalize(turn * Transform3D.OrIdentity(transform.Rotation));
            }
            FixedVector3 move = ClampSpeed(body.Velocity) * dt;
            if ((freeze & PhysicsFreeze3D.PositionX) != 0) move.X = Fixed64.Zero;
            if ((freeze & PhysicsFreeze3D.PositionY) != 0) move.Y = Fixed64.Zero;
            if ((freeze & PhysicsFreeze3D.PositionZ) != 0) move.Z = Fixed64.Zero;
            if (move == FixedVector3.Zero)
            {
                continue;
            }
            int colliderSlot = colliders.SlotOf(owner);
            if (colliderSlot >= 0 && scene.Count > 0)
            {
                ref var collider = ref colliders.DataAt(colliderSlot);
                if (!collider.Disabled && !collider.IsTrigger && collider.Shape.IsUsable && PhysicsLimits.IsWithinWorld(transform.Position))
                {
                    move = LimitByStatics(scene, in collider.Shape, in transform, move);
                }
            }
            transform.Position = ClampToWorld(transform.Position + move);
        }
    }

    /// <summary>Shortens a move longer than the shape's inner radius so that its centre stops at the first static surface.</summary>
    private static FixedVector3 LimitByStatics(StaticScene3D scene, in Shape3D shape, in Transform3D transform, FixedVector3 move)
    {
        long inner = shape.InnerRadius.RawValue;
        long largest = System.Math.Max(FixedMath.AbsRaw(move.X.RawValue), System.Math.Max(FixedMath.AbsRaw(move.Y.RawValue), FixedMath.AbsRaw(move.Z.RawValue)));
        if (largest * 2 <= inner)
        {
            return move;
        }
        Fixed64 length = move.Magnitude;
        if (length.RawValue <= inner)
        {
            return move;
        }
        WorldShape3D.Create(in shape, transform.Position, transform.Rotation, out var placed);
        var ray = new Ray3D(placed.Center, move.Normalized, length);
        var visitor = new NearestStaticVisitor(scene, ray);
        scene.VisitSegment(placed.Center, placed.Center + move, ref visitor);
        if (!visitor.Found)
        {
            return move;
        }
        Fixed64 allowed = Fixed64.Max(Fixed64.Zero, visitor.Distance - PushMargin);
        return ray.Direction * allowed;
    }

    private void GatherProxies(FrameBase frame)
    {
        var colliders = frame.Storage<PhysicsCollider3D>();
        var transforms = _transforms!;
        var bodies = _bodies!;
        _proxyCount = _solidCount = _triggerCount = 0;
        var owners = colliders.Owners;
        int highWater = colliders.HighWater;
        for (int slot = 0; slot < highWater; slot++)
        {
            var owner = owners[slot];
            if (owner.Raw == 0)
            {
                continue;
            }
            ref var collider = ref colliders.DataAt(slot);
            if (collider.Disabled || (uint)collider.Layer >= PhysicsSettings.MAX_LAYERS)
            {
                continue;
            }
            int transformSlot = transforms.SlotOf(owner);
            if (transformSlot < 0)
            {
                continue;
            }
            ref var transform = ref transforms.DataAt(transformSlot);
            // A collider the game put beyond the world takes no part rather than wrapping the arithmetic.
            if (!PhysicsLimits.IsWithinWorld(transform.Position)
                || !WorldShape3D.TryCreate(in collider.Shape, transform.Position, transform.Rotation, out var placed))
            {
                continue;
            }
            bool trigger = collider.IsTrigger;
            var kind = PhysicsScene3D.SolidKind(bodies, owner, out int bodySlot);
            if (trigger)
            {
                kind = PhysicsQueryKinds.Trigger;
            }
            Grow(ref _proxies, _proxyCount + 1);
            int index = _proxyCount++;
            ref var proxy = ref _proxies[index];
            proxy.Entity = owner;
            proxy.TransformSlot = transformSlot;
            proxy.BodySlot = bodySlot;
            proxy.Kind = kind;
            proxy.Shape = placed;
            if (trigger)
            {
                Grow(ref _triggers, _triggerCount + 1);
                _triggers[_triggerCount++] = index;
            }
            else
            {
                Grow(ref _solids, _solidCount + 1);
                _solids[_solidCount++] = index;
            }
        }
    }

    private void SolveBodies()
    {
        for (int a = 0; a < _solidCount; a++)
        {
            ref var first = ref _proxies[_solids[a]];
            for (int b = a + 1; b < _solidCount; b++)
            {
                ref var second = ref _proxies[_solids[b]];
                bool firstMoves = first.IsDynamic, secondMoves = second.IsDynamic;
                if ((!firstMoves && !secondMoves) || first.Entity == second.Entity || !first.Shape.Bounds.Overlaps(in second.Shape.Bounds))
                {
                    continue;
                }
                if (!ContactQueries.Test(in first.Shape, in second.Shape, out var normal, out var depth))
                {
                    continue;
                }
                Fixed64 push = depth + PushMargin;
                if (firstMoves && secondMoves)
                {
                    Fixed64 firstMass = _bodies!.DataAt(first.BodySlot).EffectiveMass;
                    Fixed64 secondMass = _bodies.DataAt(second.BodySlot).EffectiveMass;
                    Fixed64 firstShare = push * secondMass / (firstMass + secondMass);
                    Move(ref first, normal * firstShare, normal);
                    Move(ref second, -(normal * (push - firstShare)), -normal);
                }
                else if (firstMoves)
                {
                    Move(ref first, normal * push, normal);
                }
                else
                {
                    Move(ref second, -(normal * push), -normal);
                }
            }
        }
    }

    private void SolveStatic(StaticScene3D scene)
    {
        if (scene.Count == 0)
        {
            return;
        }
        for (int s = 0; s < _solidCount; s++)
        {
            int index = _solids[s];
            if (!_proxies[index].IsDynamic)
            {
                continue;
            }
            for (int pass = 0; pass < Settings.SolverIterations; pass++)
            {
                var visitor = new StaticContactVisitor(this, scene, index);
                scene.Visit(in _proxies[index].Shape.Bounds, ref visitor);
                if (!visitor.Moved)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Pushes the proxy out of one static piece; false when they do not overlap.</summary>
    private bool ResolveStatic(StaticScene3D scene, int proxyIndex, int staticIndex)
    {
        ref var proxy = ref _proxies[proxyIndex];
        ref var piece = ref scene.Shapes[staticIndex];
        if (!proxy.Shape.Bounds.Overlaps(in piece.Bounds) || !ContactQueries.Test(in proxy.Shape, in piece, out var normal, out var depth))
        {
            return false;
        }
        Move(ref proxy, normal * (depth + PushMargin), normal);
        return true;
    }

    /// <summary>
    /// Moves a dynamic body by a push-out (not along its frozen position axes) and cancels its
    /// velocity against the contact normal.
    /// </summary>
    private void Move(ref ColliderProxy3D proxy, FixedVector3 delta, FixedVector3 normal)
    {
        ref var body = ref _bodies!.DataAt(proxy.BodySlot);
        var freeze = body.Freeze;
        if ((freeze & PhysicsFreeze3D.PositionX) != 0) delta.X = Fixed64.Zero;
        if ((freeze & PhysicsFreeze3D.PositionY) != 0) delta.Y = Fixed64.Zero;
        if ((freeze & PhysicsFreeze3D.PositionZ) != 0) delta.Z = Fixed64.Zero;
        ref var transform = ref _transforms!.DataAt(proxy.TransformSlot);
        FixedVector3 before = transform.Position;
        transform.Position = ClampToWorld(before + delta);
        proxy.Shape.Translate(transform.Position - before);
        Fixed64 into = FixedVector3.Dot(body.Velocity, normal);
        if (into.RawValue < 0)
        {
            body.Velocity -= normal * into;
        }
    }

    private (int Exits, int Enters) UpdateTriggers(FrameBase frame)
    {
        // Solids sorted by the low x of their bounds: each trigger then looks only at the run of
        // solids that can reach it along x. The pairs are sorted afterwards, so this order is free.
        Grow(ref _solidsByX, _solidCount);
        for (int s = 0; s < _solidCount; s++)
        {
            int index = _solids[s];
            long minX = _proxies[index].Shape.Bounds.MinX;
            int at = s - 1;
            while (at >= 0 && _proxies[_solidsByX[at]].Shape.Bounds.MinX > minX)
            {
                _solidsByX[at + 1] = _solidsByX[at];
                at--;
            }
            _solidsByX[at + 1] = index;
        }
        int count = 0;
        for (int t = 0; t < _triggerCount; t++)
        {
            ref var trigger = ref _proxies[_triggers[t]];
            long maxX = trigger.Shape.Bounds.MaxX;
            for (int s = 0; s < _solidCount; s++)
            {
                ref var solid = ref _proxies[_solidsByX[s]];
                if (solid.Shape.Bounds.MinX > maxX)
                {
                    break;
                }
                if (solid.Entity == trigger.Entity || !ContactQueries.Overlaps(in trigger.Shape, in solid.Shape))
                {
                    continue;
                }
                Grow(ref _current, count + 1);
                _current[count++] = new TriggerOverlap3D(trigger.Entity, solid.Entity);
            }
        }
        SortOverlaps(_current.AsSpan(0, count));

        int previousCount = TriggerOverlapState3D.Count(frame);
        Grow(ref _previous, previousCount);
        TriggerOverlapState3D.CopyTo(frame, _previous);
        Grow(ref _exits, previousCount);
        Grow(ref _enters, count);
        int exits = 0, enters = 0, i = 0, j = 0;
        while (i < previousCount || j < count)
        {
            int order = i == previousCount ? 1 : j == count ? -1 : TriggerOverlap3D.Compare(in _previous[i], in _current[j]);
            if (order < 0)
            {
                _exits[exits++] = _previous[i++];
            }
            else if (order > 0)
            {
                _enters[enters++] = _current[j++];
            }
            else
            {
                i++;
                j++;
            }
        }
        if (exits > 0 || enters > 0)
        {
            TriggerOverlapState3D.Store(frame, _current.AsSpan(0, count));
        }
        return (exits, enters);
    }

    private static void SortOverlaps(Span<TriggerOverlap3D> overlaps)
    {
        // Insertion sort: the pairs come in storage order, which is close to entity order, and are few.
        for (int i = 1; i < overlaps.Length; i++)
        {
            var item = overlaps[i];
            int j = i - 1;
            while (j >= 0 && TriggerOverlap3D.Compare(in overlaps[j], in item) > 0)
            {
                overlaps[j + 1] = overlaps[j];
                j--;
            }
            overlaps[j + 1] = item;
        }
    }

    private static FixedVector3 ClampSpeed(FixedVector3 v)
    {
        Fixed64 max = PhysicsLimits.MaxSpeed;
        return new FixedVector3(Fixed64.Clamp(v.X, -max, max), Fixed64.Clamp(v.Y, -max, max), Fixed64.Clamp(v.Z, -max, max));
    }

    private static FixedVector3 ClampToWorld(FixedVector3 p)
    {
        Fixed64 max = PhysicsLimits.MaxCoordinate;
        return new FixedVector3(Fixed64.Clamp(p.X, -max, max), Fixed64.Clamp(p.Y, -max, max), Fixed64.Clamp(p.Z, -max, max));
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, System.Math.Max(needed, array.Length * 2));
        }
    }

    private struct StaticContactVisitor : IStaticVisitor3D
    {
        private readonly PhysicsSystem3D _system;
        private readonly StaticScene3D _scene;
        private readonly int _proxy;

        public StaticContactVisitor(PhysicsSystem3D system, StaticScene3D scene, int proxy)
        {
            _system = system;
            _scene = scene;
            _proxy = proxy;
            Moved = false;
        }

        public bool Moved { get; private set; }

        public void Visit(int staticIndex)
        {
            if (_system.ResolveStatic(_scene, _proxy, staticIndex))
            {
                Moved = true;
            }
        }
    }

    private struct NearestStaticVisitor : IStaticVisitor3D
    {
        private readonly StaticScene3D _scene;
        private readonly Ray3D _ray;

        public NearestStaticVisitor(StaticScene3D scene, Ray3D ray)
        {
            _scene = scene;
            _ray = ray;
            Found = false;
            Distance = Fixed64.MaxValue;
        }

        public bool Found { get; private set; }

        public Fixed64 Distance { get; private set; }

        public void Visit(int staticIndex)
        {
            // A piece the centre already lies in is left to the push-out; only surfaces ahead stop the move.
            if (_scene.Cast(in _ray, staticIndex, out var distance, out _) && distance.RawValue > 0 && distance < Distance)
            {
                Found = true;
                Distance = distance;
            }
        }
    }
}
