using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// One bound on how far any collider of a frame reaches from its owner's position. It lets a
/// query reject far entities by their position alone, in a loop that touches nothing else; the
/// exact tests then run only on the few near ones, against the colliders as they are now.
/// </summary>
/// <remarks>
/// Reading every shape costs as much as the rest of a query, so the bound is kept beside the
/// collider storage and worked out again when the tick changes or the storage's version moves:
/// a collider added, removed, copied, read from a snapshot or handed out by reference. The one
/// change it does not see is a shape enlarged, later in the same tick, through a reference taken
/// before an earlier query; queries find that collider by its new reach from the next tick on.
/// The tick in the key makes every tick start from a bound worked out afresh, so a peer that
/// re-simulates sees the same bounds as one that did not.
/// </remarks>
internal static class ColliderReach3D
{
    // Usable offsets and sizes stay far below this; a field at or past it leaves no useful bound.
    private const long FIELD_LIMIT = 1L << 40;

    /// <summary><see cref="Bound(ComponentStorage{PhysicsCollider3D})"/>, kept for the frame's tick while the colliders stay as they were.</summary>
    public static long CachedBound(Frames.FrameBase frame, ComponentStorage<PhysicsCollider3D> colliders)
    {
        ref var cached = ref colliders.Derived;
        long version = colliders.Version;
        int tick = frame.Number;
        if (!cached.HoldsFor(version, tick))
        {
            cached.Record(Bound(colliders), version, tick);
        }
        return cached.Value;
    }

    /// <summary>
    /// A distance (raw) that no point of any usable shape in the storage lies farther from its
    /// owner's position, or −1 when some shape holds a field out of range (then every collider
    /// must be looked at).
    /// </summary>
    /// <remarks>
    /// Each field is OR-ed over the colliders of one kind of shape: the OR is at least the
    /// largest value, and it costs two vector operations per collider instead of a sum per
    /// field. The first vector holds the offset and the radius, the second the extents and the
    /// half height (see the layout of <see cref="Shape3D"/>). Kept apart by kind, the robots'
    /// capsules, the pickups' spheres and the bushes' boxes each bound only themselves: OR-ed
    /// together, one kind's offset would add to another kind's size. Offsets enter as
    /// x ^ (x >> 63), which is |x| or |x| − 1; the added 1 per field makes up for the latter. A
    /// negative radius folds the same way, which is harmless: such a shape is unusable and takes
    /// no part.
    /// </remarks>
    public static long Bound(ComponentStorage<PhysicsCollider3D> colliders)
    {
        // Two vectors for each kind, in registers; a kind that is none or unknown falls to the
        // spheres' (it never takes part, so it can only widen their bound).
        var sphereOffsets = Vector256<long>.Zero;
        var sphereExtents = Vector256<long>.Zero;
        var boxOffsets = Vector256<long>.Zero;
        var boxExtents = Vector256<long>.Zero;
        var capsuleOffsets = Vector256<long>.Zero;
        var capsuleExtents = Vector256<long>.Zero;
        ref var first = ref MemoryMarshal.GetArrayDataReference(colliders.Data);
        int end = colliders.HighWater;
        for (int slot = 0; slot < end; slot++)
        {
            ref var shape = ref Unsafe.Add(ref first, slot).Shape;
            switch (shape.Type)
            {
                case Shape3DType.Box:
                    Accumulate(ref shape, ref boxOffsets, ref boxExtents);
                    break;
                case Shape3DType.Capsule:
                    Accumulate(ref shape, ref capsuleOffsets, ref capsuleExtents);
                    break;
                default:
                    Accumulate(ref shape, ref sphereOffsets, ref sphereExtents);
                    break;
            }
        }
        long spheres = KindBound(Shape3DType.Sphere, sphereOffsets, sphereExtents);
        long boxes = KindBound(Shape3DType.Box, boxOffsets, boxExtents);
        long capsules = KindBound(Shape3DType.Capsule, capsuleOffsets, capsuleExtents);
        return spheres < 0 || boxes < 0 || capsules < 0 ? -1 : System.Math.Max(spheres, System.Math.Max(boxes, capsules));
    }

    // The bound for one kind from its OR-ed fields, or −1 when a field it uses is out of range.
    private static long KindBound(Shape3DType type, Vector256<long> offsets, Vector256<long> extents)
    {
        long ox = offsets.GetElement(0), oy = offsets.GetElement(1), oz = offsets.GetElement(2), radius = offsets.GetElement(3);
        long ex = extents.GetElement(0), ey = extents.GetElement(1), ez = extents.GetElement(2), halfHeight = extents.GetElement(3);
        // A negative field reads as a huge unsigned one, so one comparison covers both ends.
        ulong used = (ulong)ox | (ulong)oy | (ulong)oz | type switch
        {
            Shape3DType.Box => (ulong)ex | (ulong)ey | (ulong)ez,
            Shape3DType.Capsule => (ulong)radius | (ulong)halfHeight,
            _ => (ulong)radius,
        };
        if (used >= FIELD_LIMIT)
        {
            return -1;
        }
        // Straight-line lengths, not sums: a box's corner lies |extents| from its centre, the
        // centre |offset| from the position, each rounded up. Worked out once a tick, so the
        // square roots cost nothing that matters; the tighter bound keeps fewer candidates.
        long offset = VectorLength.Length(ox + 1, oy + 1, oz + 1) + 1;
        long size = type switch
        {
            Shape3DType.Box => VectorLength.Length(ex, ey, ez) + 1,
            Shape3DType.Capsule => radius + halfHeight,
            _ => radius,
        };
        return offset + size + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(ref Shape3D shape, ref Vector256<long> offsets, ref Vector256<long> extents)
    {
        var offsetAndRadius = Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.PositionOffset));
        offsets |= offsetAndRadius ^ Vector256.GreaterThan(Vector256<long>.Zero, offsetAndRadius);
        extents |= Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.Extents));
    }
}
