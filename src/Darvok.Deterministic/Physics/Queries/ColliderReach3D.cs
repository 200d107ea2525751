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
        long radius = 0, halfHeight = 0;
        ref var collider = ref MemoryMarshal.GetArrayDataReference(colliders.Data);
        for (int slot = 0, end = colliders.HighWater; slot < end; slot++, collider = ref Unsafe.Add(ref collider, 1))
        {
            ref var shape = ref collider.Shape;
            // Four lanes from a three-field vector: the fourth holds the next field of the shape and is ignored.
            var offset = Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.PositionOffset));
            offsets |= offset ^ Vector256.GreaterThan(Vector256<long>.Zero, offset);
            extents |= Vector256.LoadUnsafe(ref Unsafe.As<FixedVector3, long>(ref shape.Extents));
            radius |= shape.Radius.RawValue;
            halfHeight |= shape.HalfHeight.RawValue;
        }
        long ox = offsets.GetElement(0), oy = offsets.GetElement(1), oz = offsets.GetElement(2);
        long ex = extents.GetElement(0), ey = extents.GetElement(1), ez = extents.GetElement(2);
        // A negative field reads as a huge unsigned one, so one comparison covers both ends.
        if (((ulong)ox | (ulong)oy | (ulong)oz | (ulong)ex | (ulong)ey | (ulong)ez | (ulong)radius | (ulong)halfHeight) >= FIELD_LIMIT)
        {
            return -1;
        }
        return ox + oy + oz + 3 + System.Math.Max(radius + halfHeight, ex + ey + ez);
    }
}
