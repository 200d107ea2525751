using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// One bound on how far any collider of a frame reaches from its owner's position, taken from the
/// colliders as they are now. It lets a query reject far entities by their position alone, in a
/// loop that touches nothing else; the exact tests then run only on the few near ones.
/// </summary>
internal static class ColliderReach3D
{
    // Usable offsets and sizes stay far below this; a field at or past it leaves no useful bound.
    private const long FIELD_LIMIT = 1L << 40;

    /// <summary>
    /// A value at least <see cref="Shape3D.ReachRaw"/> of every usable shape in the storage, or −1
    /// when some shape holds a field out of range (then every collider must be looked at).
    /// </summary>
    /// <remarks>
    /// Each field is OR-ed over all slots: the OR is at least the largest value, and it costs a
    /// few vector operations per collider instead of a sum and a branch on the shape kind. Offsets
    /// enter as x ^ (x >> 63), which is |x| or |x| − 1; the added 3 makes up for the latter.
    /// </remarks>
    public static long Bound(ComponentStorage<PhysicsCollider3D> colliders)
    {
        var offsets = Vector256<long>.Zero;
        var extents = Vector256<long>.Zero;
        var offsets2 = Vector256<long>.Zero;
        var extents2 = Vector256<long>.Zero;
        long radius = 0, halfHeight = 0;
        ref var first = ref MemoryMarshal.GetArrayDataReference(colliders.Data);
        int end = colliders.HighWater;
        int slot = 0;
        // Two colliders a round into separate sums, so the rounds do not wait on each other.
        for (; slot + 1 < end; slot += 2)
        {
            ref var a = ref Unsafe.Add(ref first, slot).Shape;
            ref var b = ref Unsafe.Add(ref first, slot + 1).Shape;
            Accumulate(ref a, ref offsets, ref extents);
            Accumulate(ref b, ref offsets2, ref extents2);
            radius |= a.Radius.RawValue | b.Radius.RawValue;
            halfHeight |= a.HalfHeight.RawValue | b.HalfHeight.RawValue;
        }
        if (slot < end)
        {
            ref var last = ref Unsafe.Add(ref first, slot).Shape;
            Accumulate(ref last, ref offsets, ref extents);
            radius |= last.Radius.RawValue;
            halfHeight |= last.HalfHeight.RawValue;
        }
        offsets |= offsets2;
        extents |= extents2;
        long ox = offsets.GetElement(0), oy = offsets.GetElement(1), oz = offsets.GetElement(2);
        long ex = extents.GetElement(0), ey = extents.GetElement(1), ez = extents.GetElement(2);
        // A negative field reads as a huge unsigned one, so one comparison covers both ends.
        if (((ulong)ox | (ulong)oy | (ulong)oz | (ulong)ex | (ulong)ey | (ulong)ez | (ulong)radius | (ulong)halfHeight) >= FIELD_LIMIT)
        {
            return -1;
        }
        return ox + oy + oz + 3 + System.Math.Max(radius + halfHeight, ex + ey + ez);
    }

    // Four lanes from a three-field vector: the fourth holds the next field of the shape and is ignored.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(ref Shape3D shape, ref Vector256<long> offsets, ref Vector256<long> extents)
    {
        var offset = Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.PositionOffset));
        offsets |= offset ^ Vector256.GreaterThan(Vector256<long>.Zero, offset);
        extents |= Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.Extents));
    }
}
