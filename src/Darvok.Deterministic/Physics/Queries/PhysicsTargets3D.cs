using System.Numerics;
using System.Runtime.CompilerServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// The entities a run of overlap queries looks at, gathered once: every entity with a component
/// of one type (a marker such as a health component) that also has a usable collider and a
/// transform, with the position and reach its collider had then, binned by position in a uniform
/// grid over the ground plane. A query given the set tests only these entities, and of them only
/// the ones in the cells its bounds reach (and the static geometry), so a caller that cares about
/// few of a frame's many entities does not pay for the rest; for the entities it looks at, its
/// hits and their order are those of the query over the whole frame.
/// </summary>
/// <remarks>
/// The positions and reaches only turn far entities away before their components are read
/// afresh; they must still be the entities' own when a query runs. Gather again after anything
/// that may move, add, remove or reshape one of them, and in every tick: the set refuses a query
/// on another frame or tick than its gathering.
/// </remarks>
[SkipLocalsInit]
public sealed class PhysicsTargets3D
{
    // A few cells a side keep a query to the cells near it without a costly gathering.
    private const int MAX_CELLS_PER_AXIS = 32;
    private const int CELLS_PER_TARGET = 4;

    private Target[] _gathered = new Target[32];
    private Target[] _binned = new Target[32];
    private int[] _cellOf = new int[32];
    private int[] _cellStart = new int[MAX_CELLS_PER_AXIS * MAX_CELLS_PER_AXIS + 1];
    private long _originX, _originZ, _maxReach;
    private int _shift, _cellsX, _cellsZ;
    private FrameBase? _frame;
    private int _tick;

    /// <summary>The entities gathered.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Gathers every entity of <paramref name="frame"/> with a <typeparamref name="T"/>, a
    /// collider whose reach a query can use and a transform, and bins them. Allocates nothing
    /// once the set has held as many.
    /// </summary>
    public void Gather<T>(FrameBase frame) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Gathered again after something that may have changed the targets, the set is often
        // just as before: then the grid holds as it is.
        bool same = ReferenceEquals(frame, _frame) && frame.Number == _tick;
        int before = Count;
        _frame = frame;
        _tick = frame.Number;
        Count = 0;
        var marks = frame.FindStorage<T>();
        var colliders = frame.FindStorage<PhysicsCollider3D>();
        var transforms = frame.FindStorage<Transform3D>();
        if (marks == null || colliders == null || transforms == null)
        {
            return;
        }
        long minX = long.MaxValue, minZ = long.MaxValue, maxX = long.MinValue, maxZ = long.MinValue, maxReach = 0;
        int end = marks.HighWater;
        for (int slot = 0; slot < end; slot++)
        {
            var owner = marks.OwnerAt(slot);
            // A free slot has no owner.
            if (owner.Raw == 0)
            {
                continue;
            }
            int colliderSlot = colliders.SlotOfLive(owner.Index);
            int transformSlot = transforms.SlotOfLive(owner.Index);
            if (colliderSlot < 0 || transformSlot < 0)
            {
                continue;
            }
            long reach = colliders.DataAt(colliderSlot).Shape.ReachRaw;
            var position = transforms.DataAt(transformSlot).Position;
            // The candidate checks turn away a reach out of range and a position beyond the world.
            if ((ulong)reach > (ulong)PhysicsQueries3D.REACH_LIMIT || !PhysicsLimits.IsWithinWorld(position))
            {
                continue;
            }
            if (Count == _gathered.Length)
            {
                Grow();
            }
            long x = position.X.RawValue, z = position.Z.RawValue;
            var target = new Target { Owner = owner, X = x, Y = position.Y.RawValue, Z = z, Reach = reach };
            ref var slotTarget = ref _gathered[Count++];
            same &= Count <= before && slotTarget.IsSameAs(in target);
            slotTarget = target;
            minX = System.Math.Min(minX, x);
            maxX = System.Math.Max(maxX, x);
            minZ = System.Math.Min(minZ, z);
            maxZ = System.Math.Max(maxZ, z);
            maxReach = System.Math.Max(maxReach, reach);
        }
        if (!same || Count != before)
        {
            Bin(minX, minZ, maxX, maxZ, maxReach);
        }
    }

    /// <summary>The gathered entity <paramref name="index"/>, in the order of gathering.</summary>
    public EntityHandle this[int index] => (uint)index < (uint)Count
        ? _gathered[index].Owner
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The set holds {Count} entities.");

    /// <summary>Fails unless the set was gathered from this frame in its current tick.</summary>
    internal void RequireGatheredFor(FrameBase frame)
    {
        if (!ReferenceEquals(frame, _frame) || frame.Number != _tick)
        {
            throw new InvalidOperationException("The query targets were gathered from another frame or tick; gather them again first.");
        }
    }

    /// <summary>
    /// The rows of cells within the largest reach of the box, as <paramref name="z0"/> to
    /// <paramref name="z1"/> and <paramref name="x0"/> to <paramref name="x1"/>; false when
    /// nothing was gathered. A target outside them reaches less far than the box.
    /// </summary>
    internal bool CellsNear(in Aabb3D box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellOf(box.MinX - _maxReach, _originX, _cellsX);
        x1 = CellOf(box.MaxX + _maxReach, _originX, _cellsX);
        z0 = CellOf(box.MinZ - _maxReach, _originZ, _cellsZ);
        z1 = CellOf(box.MaxZ + _maxReach, _originZ, _cellsZ);
        return Count > 0;
    }

    /// <summary>Whether the reach of some gathered target overlaps <paramref name="box"/>; false means no query over the box can meet one.</summary>
    internal bool AnyNear(in Aabb3D box)
    {
        if (!CellsNear(in box, out int x0, out int x1, out int z0, out int z1))
        {
            return false;
        }
        for (int z = z0; z <= z1; z++)
        {
            foreach (ref readonly var target in Row(z, x0, x1))
            {
                if (target.Reaches(in box))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The targets of cells <paramref name="x0"/> to <paramref name="x1"/> in row <paramref name="z"/>, as gathered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ReadOnlySpan<Target> Row(int z, int x0, int x1)
    {
        int row = z * _cellsX;
        int first = _cellStart[row + x0];
        return new ReadOnlySpan<Target>(_binned, first, _cellStart[row + x1 + 1] - first);
    }

    // A coordinate's cell, clamped into the grid: everything gathered lies within it, so a
    // query reaching past an edge needs only the edge's cells.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(long coordinate, long origin, int cells) =>
        (int)System.Math.Clamp((coordinate - origin) >> _shift, 0, cells - 1);

    private void Bin(long minX, long minZ, long maxX, long maxZ, long maxReach)
    {
        _maxReach = maxReach;
        if (Count == 0)
        {
            _originX = _originZ = 0;
            _shift = Fixed64Shift;
            _cellsX = _cellsZ = 1;
            _cellStart[0] = _cellStart[1] = 0;
            return;
        }
        // Cells at least a unit wide, as few a side as keep within the bound, and no more than a
        // few per target, which would cost every gathering more than they save the queries;
        // positions lie within the world, so the spans fit.
        long span = System.Math.Max(maxX - minX, maxZ - minZ);
        int shift = System.Math.Max(Fixed64Shift, 64 - BitOperations.LeadingZeroCount((ulong)(span / MAX_CELLS_PER_AXIS)));
        long cellLimit = System.Math.Max(16, (long)Count * CELLS_PER_TARGET);
        while ((((maxX - minX) >> shift) + 1) * (((maxZ - minZ) >> shift) + 1) > cellLimit)
        {
            shift++;
        }
        _originX = minX;
        _originZ = minZ;
        _shift = shift;
        _cellsX = (int)((maxX - minX) >> shift) + 1;
        _cellsZ = (int)((maxZ - minZ) >> shift) + 1;
        int cells = _cellsX * _cellsZ;
        var starts = _cellStart;
        Array.Clear(starts, 0, cells + 1);
        for (int i = 0; i < Count; i++)
        {
            ref var target = ref _gathered[i];
            int cell = (int)((target.Z - minZ) >> shift) * _cellsX + (int)((target.X - minX) >> shift);
            _cellOf[i] = cell;
            starts[cell + 1]++;
        }
        for (int c = 1; c <= cells; c++)
        {
            starts[c] += starts[c - 1];
        }
        // Placed from each cell's start, which then moves to the next cell's; shifted back after.
        for (int i = 0; i < Count; i++)
        {
            _binned[starts[_cellOf[i]]++] = _gathered[i];
        }
        for (int c = cells; c > 0; c--)
        {
            starts[c] = starts[c - 1];
        }
        starts[0] = 0;
    }

    private const int Fixed64Shift = Math.Fixed64.FRACTION_BITS;

    private void Grow()
    {
        int size = _gathered.Length * 2;
        Array.Resize(ref _gathered, size);
        Array.Resize(ref _binned, size);
        Array.Resize(ref _cellOf, size);
    }

    /// <summary>A target as gathered: its entity, position and reach, raw.</summary>
    internal struct Target
    {
        public EntityHandle Owner;
        public long X, Y, Z, Reach;

        /// <summary>Whether the box about the position, its reach wide each way, overlaps <paramref name="box"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Reaches(in Aabb3D box) =>
            (X - Reach <= box.MaxX) & (X + Reach >= box.MinX) & (Z - Reach <= box.MaxZ) & (Z + Reach >= box.MinZ)
            & (Y - Reach <= box.MaxY) & (Y + Reach >= box.MinY);

        public readonly bool IsSameAs(in Target other) =>
            Owner.Raw == other.Owner.Raw && X == other.X && Y == other.Y && Z == other.Z && Reach == other.Reach;
    }
}
