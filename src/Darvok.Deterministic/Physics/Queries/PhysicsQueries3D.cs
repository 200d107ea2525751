using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// Line casts and shape overlaps against a frame's physics scene: the map's static geometry and
/// every enabled entity collider with a transform. Each filters by a layer mask (bit i = layer i)
/// and a kind mask, writes into a caller-owned buffer in the order <see cref="PhysicsHitBuffer3D"/>
/// documents, and allocates nothing. An empty mask, a zero-length line, an unusable shape or a
/// point beyond <see cref="PhysicsLimits.MaxCoordinate"/> finds nothing.
/// </summary>
/// <remarks>
/// Locals are not zeroed on entry: placed shapes and hits are written before they are read, and
/// zeroing them for every candidate, most of which the first checks turn away, costs more than
/// those checks.
/// </remarks>
[SkipLocalsInit]
public static class PhysicsQueries3D
{
    /// <summary>Every collider the segment from <paramref name="from"/> to <paramref name="to"/> passes through, one hit each where the line enters it.</summary>
    /// <returns>The number of hits in <paramref name="hits"/>.</returns>
    /// <remarks>
    /// Never inlined into a caller: there it spends the caller's inlining budget before the
    /// small helpers of its own loops get theirs, and those loops then call them.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int LineCast3D(this FrameBase frame, FixedVector3 from, FixedVector3 to, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        kinds &= PhysicsQueryKinds.All;
        if (layerMask == 0 || kinds == PhysicsQueryKinds.None || !PhysicsLimits.IsWithinWorld(from) || !PhysicsLimits.IsWithinWorld(to))
        {
            return 0;
        }
        var ray = Ray3D.Along(from, to - from);
        if (ray.Length.RawValue == 0)
        {
            return 0;
        }
        // Entities first: the few they hit are often where the line starts (the caster's own
        // zone), and the walls met after them along the walk then join the end of the buffer
        // rather than being moved up one by one. The order of the hits does not depend on it.
        var bounds = Aabb3D.FromSegment(from, to, 0);
        var query = new LineEntityTest(in ray, in bounds);
        EntityPass(frame, in bounds, layerMask, kinds, hits, ref query);
        if ((kinds & PhysicsQueryKinds.Static) != 0)
        {
            var scene = PhysicsScene3D.StaticScene(frame);
            if (scene.Count > 0)
            {
                var visitor = new LineStaticVisitor(scene, in ray, layerMask, hits);
                scene.VisitSegment(from, to, ref visitor);
            }
        }
        return hits.Count;
    }

    /// <summary>Every collider that overlaps <paramref name="shape"/> placed at the position and rotation (touching does not count).</summary>
    /// <returns>The number of hits in <paramref name="hits"/>.</returns>
    /// <remarks>Never inlined into a caller, as <see cref="LineCast3D"/>.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int OverlapShape3D(this FrameBase frame, in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits) =>
        Overlap(frame, in shape, position, rotation, layerMask, kinds, null, hits);

    /// <summary>
    /// <see cref="OverlapShape3D(FrameBase, in Shape3D, FixedVector3, FixedQuaternion, int, PhysicsQueryKinds, PhysicsHitBuffer3D)"/>
    /// limited to the static geometry and the entities of <paramref name="targets"/>, gathered
    /// from this frame in this tick: the hits are those of the whole query on these, in its order.
    /// </summary>
    /// <returns>The number of hits in <paramref name="hits"/>.</returns>
    /// <remarks>
    /// Only a query that would find more hits than <paramref name="hits"/> holds can differ from
    /// the whole one filtered: the whole one drops the last in its order, entities of the set
    /// among them, where this one has room for them.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int OverlapShape3D(this FrameBase frame, in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, int layerMask, PhysicsQueryKinds kinds,
        PhysicsTargets3D targets, PhysicsHitBuffer3D hits)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(targets);
        targets.RequireGatheredFor(frame);
        return Overlap(frame, in shape, position, rotation, layerMask, kinds, targets, hits);
    }

    private static int Overlap(FrameBase frame, in Shape3D shape, FixedVector3 position, FixedQuaternion rotation, int layerMask, PhysicsQueryKinds kinds,
        PhysicsTargets3D? targets, PhysicsHitBuffer3D hits)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        kinds &= PhysicsQueryKinds.All;
        if (layerMask == 0 || kinds == PhysicsQueryKinds.None || !PhysicsLimits.IsWithinWorld(position)
            || (targets != null && !MayMeetAny(frame, in shape, position, kinds, targets))
            || !WorldShape3D.TryCreate(in shape, position, rotation, out var placed))
        {
            return 0;
        }
        if ((kinds & PhysicsQueryKinds.Static) != 0)
        {
            var scene = PhysicsScene3D.StaticScene(frame);
            if (scene.Count > 0)
            {
                var visitor = new OverlapStaticVisitor(scene, in placed, layerMask, hits);
                scene.Visit(in placed.Bounds, ref visitor);
            }
        }
        var query = new OverlapEntityTest(in placed);
        if (targets == null)
        {
            EntityPass(frame, in placed.Bounds, layerMask, kinds, hits, ref query);
        }
        else
        {
            TargetPass(frame, targets, in placed.Bounds, layerMask, kinds, hits, ref query);
        }
        return hits.Count;
    }

    /// <summary>
    /// Whether a query over the targets can find anything: false when the box of the shape's
    /// reach about the position meets neither a wall's bounds nor a target's reach. Most bullets
    /// fly in the open, and this answers for them before the shape is placed or a pass begins.
    /// </summary>
    /// <remarks>
    /// The placed shape lies within its reach of the position but for the rounding of its turned
    /// offset and axes, which the margin covers; the box only ever grows, so a query it turns
    /// away would have found nothing.
    /// </remarks>
    private static bool MayMeetAny(FrameBase frame, in Shape3D shape, FixedVector3 position, PhysicsQueryKinds kinds, PhysicsTargets3D targets)
    {
        long reach = shape.ReachRaw;
        if ((ulong)reach > (ulong)REACH_LIMIT)
        {
            return true;
        }
        reach += (reach >> 8) + 64;
        var box = Aabb3D.FromCenter(position, reach, reach, reach);
        if ((kinds & PhysicsQueryKinds.Static) != 0 && PhysicsScene3D.StaticScene(frame).MayMeetAny(in box))
        {
            return true;
        }
        return targets.AnyNear(in box);
    }

    /// <inheritdoc cref="OverlapShape3D(FrameBase, in Shape3D, FixedVector3, FixedQuaternion, int, PhysicsQueryKinds, PhysicsHitBuffer3D)"/>
    public static int OverlapShape3D(this FrameBase frame, in ShapeConfig3D shape, FixedVector3 position, FixedQuaternion rotation, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (shape.Validate() != null)
        {
            hits.Clear();
            return 0;
        }
        var created = shape.CreateShape();
        return OverlapShape3D(frame, in created, position, rotation, layerMask, kinds, hits);
    }

    private interface IEntityTest
    {
        /// <summary>
        /// A cheap, loose rejection by a reach about the position, before the shape is placed:
        /// in the scan with the bound on every collider's reach, then with the collider's own.
        /// </summary>
        bool MayHitRoughly(FixedVector3 position, long reach);

        /// <summary>Readies <see cref="FarRoughly"/> for the bound on every reach; false when this query cannot use it.</summary>
        bool PrepareRoughScan(long reach);

        /// <summary>
        /// The rough test with the bound for two transforms at once, given as (x, x′, z, z′): a
        /// mask with bit 0 or 2 set when the first is surely too far, bit 1 or 3 for the second.
        /// </summary>
        uint FarRoughly(Vector256<long> xxzz);

        /// <summary>The exact test against a collider's shape placed at its transform; false for a shape that cannot be placed.</summary>
        bool Test(in Shape3D shape, in Transform3D transform, ref PhysicsHit3D hit);
    }

    /// <summary>
    /// Finds the entity colliders near the query bounds. Transforms are walked in their own
    /// contiguous storage against the ground-plane bounds grown by a bound on every collider's
    /// reach (four transforms to two vector comparisons, no rotation); only the few near ones get
    /// their collider looked up and the exact tests, which also check the height. Exact for every
    /// collider as the frame holds it now; the hit order comes from the buffer, not the walk.
    /// </summary>
    private static void EntityPass<TTest>(FrameBase frame, in Aabb3D bounds, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits, ref TTest test)
        where TTest : struct, IEntityTest, allows ref struct
    {
        if (!TryFindStorages(frame, out var colliders, out var transforms, out var bodies))
        {
            return;
        }
        long grow = ColliderReach3D.CachedBound(frame, colliders);
        // A coordinate c passes when (ulong)(c − low) <= (ulong)width. The sign flip folded into
        // both sides turns that unsigned comparison into a signed vector one. Without a bound
        // every width is all ones: every transform is a candidate. Inside the world nothing here
        // overflows, so a position passes exactly when it lies in the grown bounds; a position
        // beyond the world is turned away by the exact test whatever happens here.
        long lowX = grow < 0 ? 0 : bounds.MinX - grow;
        long lowZ = grow < 0 ? 0 : bounds.MinZ - grow;
        ulong widthX = grow < 0 ? ulong.MaxValue : (ulong)(bounds.MaxX - bounds.MinX + (grow << 1));
        ulong widthZ = grow < 0 ? ulong.MaxValue : (ulong)(bounds.MaxZ - bounds.MinZ + (grow << 1));
        // Passing the rough test with a collider's own reach implies passing it with the bound,
        // which must stay within the reach limit to keep the test's products from overflowing.
        bool bounded = (ulong)grow <= (ulong)REACH_LIMIT;
        ref var first = ref MemoryMarshal.GetArrayDataReference(transforms.Data);
        int end = transforms.HighWater;
        int slot = 0;
        if (Avx2.IsSupported)
        {
            bool roughInScan = bounded && test.PrepareRoughScan(grow);
            var signFlip = Vector256.Create(long.MinValue);
            var low = Vector256.Create(lowX, lowX, lowZ, lowZ) + signFlip;
            var width = Vector256.Create((long)widthX, (long)widthX, (long)widthZ, (long)widthZ) ^ signFlip;
            // Four transforms a round, one branch when all are far. A load at a position takes
            // x, y, z and the rotation's first component; interleaving two such loads gives
            // (x, x', z, z') of two transforms in one vector.
            for (; slot + 3 < end; slot += 4)
            {
                ref var a = ref Unsafe.Add(ref first, slot);
                var ab = Avx2.UnpackLow(LoadPosition(ref a), LoadPosition(ref Unsafe.Add(ref a, 1)));
                var cd = Avx2.UnpackLow(LoadPosition(ref Unsafe.Add(ref a, 2)), LoadPosition(ref Unsafe.Add(ref a, 3)));
                uint outside = Vector256.GreaterThan(ab - low, width).ExtractMostSignificantBits()
                    | (Vector256.GreaterThan(cd - low, width).ExtractMostSignificantBits() << 4);
                // Bit k of a vector's mask is a lane: transform k & 1 of the pair, by x (k < 2) or z.
                uint inside = ~(outside | (outside >> 2)) & 0x33;
                if (inside == 0)
                {
                    continue;
                }
                if (roughInScan)
                {
                    uint far = test.FarRoughly(ab) | (test.FarRoughly(cd) << 4);
                    inside &= ~(far | (far >> 2));
                }
                while (inside != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(inside);
                    inside &= inside - 1;
                    int offset = (bit & 1) | ((bit >> 1) & 2);
                    ConsiderCandidate(transforms.OwnerAt(slot + offset), in Unsafe.Add(ref a, offset), colliders, bodies, in bounds, layerMask, kinds, hits, ref test);
                }
            }
        }
        // The rest one by one; all of them where the vector instructions are missing.
        for (; slot < end; slot++)
        {
            ref var candidate = ref Unsafe.Add(ref first, slot);
            if ((ulong)(candidate.Position.X.RawValue - lowX) <= widthX && (ulong)(candidate.Position.Z.RawValue - lowZ) <= widthZ
                && (!bounded || test.MayHitRoughly(candidate.Position, grow)))
            {
                ConsiderCandidate(transforms.OwnerAt(slot), in candidate, colliders, bodies, in bounds, layerMask, kinds, hits, ref test);
            }
        }
    }

    /// <summary>
    /// <see cref="EntityPass"/> over the gathered targets alone: each is turned away by its
    /// gathered position and reach exactly where the candidate checks would turn it away, and
    /// the rest get those checks on their components as the frame holds them now.
    /// </summary>
    private static void TargetPass<TTest>(FrameBase frame, PhysicsTargets3D targets, in Aabb3D bounds, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits, ref TTest test)
        where TTest : struct, IEntityTest, allows ref struct
    {
        if (!TryFindStorages(frame, out var colliders, out var transforms, out var bodies))
        {
            return;
        }
        if (!targets.CellsNear(in bounds, out int x0, out int x1, out int z0, out int z1))
        {
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            foreach (ref readonly var target in targets.Row(z, x0, x1))
            {
                if (!target.Reaches(in bounds))
                {
                    continue;
                }
                int slot = transforms.SlotOf(target.Owner);
                if (slot >= 0)
                {
                    ConsiderCandidate(target.Owner, in transforms.DataAt(slot), colliders, bodies, in bounds, layerMask, kinds, hits, ref test);
                }
            }
        }
    }

    // The storages the entity passes read; false when there is no collider to meet. A game
    // without the physics components still queries safely.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryFindStorages(FrameBase frame, [NotNullWhen(true)] out Entities.ComponentStorage<PhysicsCollider3D>? colliders,
        [NotNullWhen(true)] out Entities.ComponentStorage<Transform3D>? transforms, [NotNullWhen(true)] out Entities.ComponentStorage<PhysicsBody3D>? bodies)
    {
        colliders = frame.FindStorage<PhysicsCollider3D>();
        transforms = frame.FindStorage<Transform3D>();
        bodies = frame.FindStorage<PhysicsBody3D>();
        return colliders != null && transforms != null && bodies != null && colliders.Count > 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<long> LoadPosition(ref Transform3D transform) =>
        Vector256.LoadUnsafe(ref Unsafe.As<Transform3D, long>(ref transform));

    // Kept out of the scan loop, which most transforms leave early, so the loop stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ConsiderCandidate<TTest>(Core.EntityHandle owner, in Transform3D transform, Entities.ComponentStorage<PhysicsCollider3D> colliders,
        Entities.ComponentStorage<PhysicsBody3D> bodies, in Aabb3D bounds, int layerMask, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits, ref TTest test)
        where TTest : struct, IEntityTest, allows ref struct
    {
        // A free slot of the transform storage has no owner.
        if (owner.Raw == 0)
        {
            return;
        }
        int colliderSlot = colliders.SlotOfLive(owner.Index);
        if (colliderSlot < 0)
        {
            return;
        }
        ref var collider = ref colliders.DataAt(colliderSlot);
        if (collider.Disabled || (uint)collider.Layer >= PhysicsSettings.MAX_LAYERS || ((layerMask >> collider.Layer) & 1) == 0)
        {
            return;
        }
        bool trigger = collider.IsTrigger;
        bool wanted = trigger ? (kinds & PhysicsQueryKinds.Trigger) != 0 : (kinds & ~PhysicsQueryKinds.Trigger) != 0;
        long reach = collider.Shape.ReachRaw;
        // A reach beyond the limit or below zero belongs to a shape the exact test cannot use.
        if (!wanted || reach < 0 || reach > REACH_LIMIT || !PhysicsScene3D.ReachOverlaps(transform.Position, reach, in bounds)
            || !test.MayHitRoughly(transform.Position, reach))
        {
            return;
        }
        TestCandidate(owner, in collider, in transform, trigger, bodies, kinds, hits, ref test);
    }

    // A usable shape reaches less than this far (offsets within the world, sizes within the limit).
    internal static readonly long REACH_LIMIT = PhysicsLimits.MaxCoordinate.RawValue * 4;

    // Apart from the candidate checks, so that their frame stays small: most candidates end there.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TestCandidate<TTest>(Core.EntityHandle owner, in PhysicsCollider3D collider, in Transform3D transform, bool trigger,
        Entities.ComponentStorage<PhysicsBody3D> bodies, PhysicsQueryKinds kinds, PhysicsHitBuffer3D hits, ref TTest test)
        where TTest : struct, IEntityTest, allows ref struct
    {
        PhysicsQueryKinds kind = trigger ? PhysicsQueryKinds.Trigger : PhysicsScene3D.SolidKind(bodies, owner, out _);
        if ((kinds & kind) == 0 || !PhysicsLimits.IsWithinWorld(transform.Position))
        {
            return;
        }
        var hit = new PhysicsHit3D { Entity = owner, StaticIndex = -1, Kind = kind };
        if (test.Test(in collider.Shape, in transform, ref hit))
        {
            hits.Insert(in hit, byDistance: typeof(TTest) == typeof(LineEntityTest));
        }
    }

    private ref struct LineEntityTest : IEntityTest
    {
        private readonly ref readonly Ray3D _ray;
        private readonly ref readonly Aabb3D _bounds;
        private Vector256<long> _originXXZZ, _directionZZXX, _roughLimit;

        public LineEntityTest(in Ray3D ray, in Aabb3D bounds)
        {
            _ray = ref ray;
            _bounds = ref bounds;
        }

        // The distance from the line is |(p − o) × d| with d of unit length; its y part alone, a
        // distance in the ground plane, is no larger, and on a flat map it turns most far
        // colliders away after two products. The slack covers the rounding of d, which grows
        // with the distance from the origin.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool MayHitRoughly(FixedVector3 position, long reach)
        {
            long x = position.X.RawValue - _ray.Origin.X.RawValue;
            long y = position.Y.RawValue - _ray.Origin.Y.RawValue;
            long z = position.Z.RawValue - _ray.Origin.Z.RawValue;
            long offY = Fixed64.MultiplyRaw(z, _ray.Direction.X.RawValue) - Fixed64.MultiplyRaw(x, _ray.Direction.Z.RawValue);
            return FixedMath.AbsRaw(offY) <= reach + 64 + ((FixedMath.AbsRaw(x) + FixedMath.AbsRaw(y) + FixedMath.AbsRaw(z)) >> 12);
        }

        // The same distance for two positions in vector lanes, unrounded: (z·dx − x·dz) · 2^16
        // from 32-bit products, exact while every coordinate taken from the origin fits 32 bits.
        // A position that passes the scan's box lies within the segment's bounds grown by the
        // reach, so that holds whenever those bounds are narrower than 2^31 raw; the slack then
        // covers the rounding of d for every such position.
        public bool PrepareRoughScan(long reach)
        {
            long spanX = _bounds.MaxX - _bounds.MinX + reach, spanZ = _bounds.MaxZ - _bounds.MinZ + reach;
            if ((ulong)spanX >= int.MaxValue || (ulong)spanZ >= int.MaxValue)
            {
                return false;
            }
            _originXXZZ = Vector256.Create(_ray.Origin.X.RawValue, _ray.Origin.X.RawValue, _ray.Origin.Z.RawValue, _ray.Origin.Z.RawValue);
            _directionZZXX = Vector256.Create(_ray.Direction.Z.RawValue, _ray.Direction.Z.RawValue, _ray.Direction.X.RawValue, _ray.Direction.X.RawValue);
            _roughLimit = Vector256.Create((reach + 64 + ((spanX + spanZ) >> 12)) << Fixed64.FRACTION_BITS);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint FarRoughly(Vector256<long> xxzz)
        {
            // (x·dz, x′·dz, z·dx, z′·dx); with its halves swapped and subtracted, the first two
            // lanes hold the distances and the last two their negations.
            var products = Avx2.Multiply((xxzz - _originXXZZ).AsInt32(), _directionZZXX.AsInt32());
            var distances = Avx2.Permute4x64(products, 0b01_00_11_10) - products;
            return Vector256.GreaterThan(distances, _roughLimit).ExtractMostSignificantBits();
        }

        // Every other shape placed whole, out of line: inlined, its shape tests would crowd the
        // common box path out of registers.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private readonly bool CastPlaced(in Shape3D shape, in Transform3D transform, out Fixed64 distance, out FixedVector3 normal)
        {
            if (!WorldShape3D.TryCreate(in shape, transform.Position, transform.Rotation, out var placed) || !placed.Bounds.Overlaps(in _bounds))
            {
                distance = default;
                normal = default;
                return false;
            }
            return _ray.Cast(in placed, out distance, out normal);
        }

        // An unturned box, the usual trigger, is cast by its bounds alone, as the static walls are.
        public readonly bool Test(in Shape3D shape, in Transform3D transform, ref PhysicsHit3D hit)
        {
            Fixed64 distance;
            FixedVector3 normal;
            if (WorldShape3D.TryPlaceUnturnedBox(in shape, transform.Position, transform.Rotation, out var box))
            {
                if (!box.Overlaps(in _bounds) || !_ray.CastAabb(in box, out distance, out normal))
                {
                    return false;
                }
            }
            else if (!CastPlaced(in shape, in transform, out distance, out normal))
            {
                return false;
            }
            hit.Distance = distance;
            hit.Normal = normal;
            hit.Point = _ray.PointAt(distance);
            return true;
        }
    }

    // Holds the placed query shape by reference: it is too large to copy per query.
    private readonly ref struct OverlapEntityTest : IEntityTest
    {
        private readonly ref readonly WorldShape3D _shape;

        public OverlapEntityTest(in WorldShape3D shape) => _shape = ref shape;

        public bool MayHitRoughly(FixedVector3 position, long reach) => true;

        public bool PrepareRoughScan(long reach) => false;

        public uint FarRoughly(Vector256<long> xxzz) => 0;

        public bool Test(in Shape3D shape, in Transform3D transform, ref PhysicsHit3D hit) =>
            WorldShape3D.TryCreate(in shape, transform.Position, transform.Rotation, out var placed) && ContactQueries.Overlaps(in _shape, in placed);
    }

    // Holds the ray by reference, as the overlap visitors hold their shape.
    private readonly ref struct LineStaticVisitor : IStaticVisitor3D
    {
        private readonly StaticScene3D _scene;
        private readonly ref readonly Ray3D _ray;
        private readonly int _layerMask;
        private readonly PhysicsHitBuffer3D _hits;

        public LineStaticVisitor(StaticScene3D scene, in Ray3D ray, int layerMask, PhysicsHitBuffer3D hits)
        {
            _scene = scene;
            _ray = ref ray;
            _layerMask = layerMask;
            _hits = hits;
        }

        // Out of the walk's loop, which then keeps its own values in registers.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Visit(int staticIndex)
        {
            if (((_layerMask >> _scene.Layers[staticIndex]) & 1) == 0
                || !_scene.Cast(in _ray, staticIndex, out var distance, out var normal))
            {
                return;
            }
            var hit = new PhysicsHit3D
            {
                Point = _ray.PointAt(distance),
                Normal = normal,
                Distance = distance,
                StaticIndex = staticIndex,
                Kind = PhysicsQueryKinds.Static,
            };
            _hits.Insert(in hit, byDistance: true);
        }
    }

    private readonly ref struct OverlapStaticVisitor : IStaticVisitor3D
    {
        private readonly StaticScene3D _scene;
        private readonly ref readonly WorldShape3D _shape;
        private readonly int _layerMask;
        private readonly PhysicsHitBuffer3D _hits;

        public OverlapStaticVisitor(StaticScene3D scene, in WorldShape3D shape, int layerMask, PhysicsHitBuffer3D hits)
        {
            _scene = scene;
            _shape = ref shape;
            _layerMask = layerMask;
            _hits = hits;
        }

        public void Visit(int staticIndex)
        {
            if (((_layerMask >> _scene.Layers[staticIndex]) & 1) == 0
                || !ContactQueries.Overlaps(in _shape, in _scene.Shapes[staticIndex]))
            {
                return;
            }
            var hit = new PhysicsHit3D { StaticIndex = staticIndex, Kind = PhysicsQueryKinds.Static };
            _hits.Insert(in hit, byDistance: false);
        }
    }
}
