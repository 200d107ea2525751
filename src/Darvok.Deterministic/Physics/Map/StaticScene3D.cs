using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// A map's static geometry placed in the world, with a uniform grid over the ground plane (X, Z)
/// as its broadphase. Cells are a power of two units wide, so a coordinate becomes a cell by a
/// shift. A piece is listed in every cell its bounds touch; pieces that would fill very many cells
/// (a floor) are kept on a short list that every query tests. Read-only once built, so frames
/// simulated on any thread share it.
/// </summary>
[SkipLocalsInit]
internal sealed class StaticScene3D
{
    private const int MAX_CELLS_PER_AXIS = 256;
    private const int MAX_CELLS_PER_PIECE = 64;

    public static readonly StaticScene3D Empty = Build(Array.Empty<StaticCollider3D>());

    public readonly WorldShape3D[] Shapes;
    public readonly int[] Layers;

    private readonly long _originX, _originZ;
    private readonly int _shift; // raw bits per cell
    private readonly int _cellsX, _cellsZ;
    private readonly int[] _cellStart;
    private readonly CellItem[] _cellItems;
    private readonly int[] _large;

    // Which cells of a finer grid (about a unit wide, at most 256 a side) the pieces' bounds
    // touch, large pieces apart: a query box over none of them meets no piece, and most query
    // boxes lie in the open between the walls. One bit per cell, a row of words per row.
    private readonly int _fineShift, _fineCellsX, _fineCellsZ, _fineWords;
    private readonly ulong[] _fineCells;

    /// <summary>The pieces' bounds apart from their shapes, packed close: the walks read only these.</summary>
    public readonly Aabb3D[] Bounds;

    /// <summary>Whether a piece is an unturned box, which its bounds describe whole.</summary>
    public readonly bool[] IsAxisAlignedBox;

    private StaticScene3D(WorldShape3D[] shapes, int[] layers, long originX, long originZ, int shift, int cellsX, int cellsZ,
        int[] cellStart, CellItem[] cellItems, int[] large)
    {
        Shapes = shapes;
        Layers = layers;
        _originX = originX;
        _originZ = originZ;
        _shift = shift;
        _cellsX = cellsX;
        _cellsZ = cellsZ;
        _cellStart = cellStart;
        _cellItems = cellItems;
        _large = large;
        int fineShift = Fixed64.FRACTION_BITS;
        while ((((long)cellsX << shift) >> fineShift) > MAX_CELLS_PER_AXIS || (((long)cellsZ << shift) >> fineShift) > MAX_CELLS_PER_AXIS)
        {
            fineShift++;
        }
        _fineShift = fineShift;
        _fineCellsX = (int)(((long)cellsX << shift) >> fineShift) + 1;
        _fineCellsZ = (int)(((long)cellsZ << shift) >> fineShift) + 1;
        _fineWords = (_fineCellsX + 63) >> 6;
        _fineCells = new ulong[_fineWords * _fineCellsZ];
        var largeSet = new HashSet<int>(large);
        for (int i = 0; i < shapes.Length; i++)
        {
            if (largeSet.Contains(i))
            {
                continue;
            }
            ref var b = ref shapes[i].Bounds;
            for (int z = FineZ(b.MinZ), z1 = FineZ(b.MaxZ); z <= z1; z++)
            {
                for (int x = FineX(b.MinX), x1 = FineX(b.MaxX); x <= x1; x++)
                {
                    _fineCells[z * _fineWords + (x >> 6)] |= 1UL << x;
                }
            }
        }
        Bounds = new Aabb3D[shapes.Length];
        IsAxisAlignedBox = new bool[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            Bounds[i] = shapes[i].Bounds;
            IsAxisAlignedBox[i] = shapes[i].Type == Shape3DType.Box && shapes[i].AxisAligned;
        }
    }

    public int Count => Shapes.Length;

    public static StaticScene3D Build(IReadOnlyList<StaticCollider3D> pieces)
    {
        int count = pieces.Count;
        var shapes = new WorldShape3D[count];
        var layers = new int[count];
        long minX = long.MaxValue, minZ = long.MaxValue, maxX = long.MinValue, maxZ = long.MinValue;
        long sizeSum = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = pieces[i];
            var shape = piece.Shape.CreateShape();
            WorldShape3D.Create(in shape, piece.Position, piece.Rotation, out shapes[i]);
            layers[i] = piece.Layer;
            ref var b = ref shapes[i].Bounds;
            minX = System.Math.Min(minX, b.MinX);
            minZ = System.Math.Min(minZ, b.MinZ);
            maxX = System.Math.Max(maxX, b.MaxX);
            maxZ = System.Math.Max(maxZ, b.MaxZ);
            sizeSum += System.Math.Max(b.MaxX - b.MinX, b.MaxZ - b.MinZ);
        }
        if (count == 0)
        {
            minX = minZ = 0;
            maxX = maxZ = 1;
        }
        // A cell about as wide as a typical piece keeps both the cells per piece and the pieces per cell low.
        long typical = count == 0 ? Fixed64.ONE_RAW : System.Math.Max(Fixed64.ONE_RAW, sizeSum / count);
        int shift = System.Math.Max(Fixed64.FRACTION_BITS, 64 - BitOperations.LeadingZeroCount((ulong)typical - 1));
        while (((maxX - minX) >> shift) + 1 > MAX_CELLS_PER_AXIS || ((maxZ - minZ) >> shift) + 1 > MAX_CELLS_PER_AXIS)
        {
            shift++;
        }
        int cellsX = (int)((maxX - minX) >> shift) + 1;
        int cellsZ = (int)((maxZ - minZ) >> shift) + 1;
        var isLarge = new bool[count];
        var counts = new int[cellsX * cellsZ + 1];
        var large = new List<int>();
        for (int i = 0; i < count; i++)
        {
            ref var b = ref shapes[i].Bounds;
            int x0 = (int)((b.MinX - minX) >> shift), x1 = (int)((b.MaxX - minX) >> shift);
            int z0 = (int)((b.MinZ - minZ) >> shift), z1 = (int)((b.MaxZ - minZ) >> shift);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MAX_CELLS_PER_PIECE)
            {
                large.Add(i);
                isLarge[i] = true;
                continue;
            }
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    counts[z * cellsX + x + 1]++;
                }
            }
        }
        for (int c = 1; c < counts.Length; c++)
        {
            counts[c] += counts[c - 1];
        }
        var cellStart = (int[])counts.Clone();
        var items = new CellItem[counts[^1]];
        var fill = (int[])counts.Clone();
        for (int i = 0; i < count; i++)
        {
            if (isLarge[i])
            {
                continue;
            }
            ref var b = ref shapes[i].Bounds;
            int x0 = (int)((b.MinX - minX) >> shift), x1 = (int)((b.MaxX - minX) >> shift);
            int z0 = (int)((b.MinZ - minZ) >> shift), z1 = (int)((b.MaxZ - minZ) >> shift);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    items[fill[z * cellsX + x]++] = new CellItem(i, x, x0, z0, x1);
                }
            }
        }
        return new StaticScene3D(shapes, layers, minX, minZ, shift, cellsX, cellsZ, cellStart, items, large.ToArray());
    }

    /// <summary>Casts the ray at one piece; an unturned box, the usual wall, by its packed bounds without reading its placed shape.</summary>
    public bool Cast(in Ray3D ray, int index, out Fixed64 distance, out FixedVector3 normal) =>
        IsAxisAlignedBox[index]
            ? ray.CastAabb(in Bounds[index], out distance, out normal)
            : ray.Cast(in Shapes[index], out distance, out normal);

    /// <summary>Every piece whose bounds overlap <paramref name="box"/>, each once, cell by cell.</summary>
    // The walks are not inlined into their queries, so that their own helpers inline into them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Visit<TVisitor>(in Aabb3D box, ref TVisitor visitor) where TVisitor : struct, IStaticVisitor3D, allows ref struct
    {
        foreach (int index in _large)
        {
            if (Bounds[index].Overlaps(in box))
            {
                visitor.Visit(index);
            }
        }
        if (_cellItems.Length == 0 || !MayMeet(in box))
        {
            return;
        }
        int x0 = CellX(box.MinX), x1 = CellX(box.MaxX), z0 = CellZ(box.MinZ), z1 = CellZ(box.MaxZ);
        for (int z = z0; z <= z1; z++)
        {
            // One run of the list per row; a piece in several cells is taken only in the first
            // of them that the query covers.
            for (int k = _cellStart[z * _cellsX + x0], end = _cellStart[z * _cellsX + x1 + 1]; k < end; k++)
            {
                ref readonly var item = ref _cellItems[k];
                if (item.CellX == System.Math.Max(item.MinCellX, x0) && z == System.Math.Max(item.MinCellZ, z0)
                    && Bounds[item.Index].Overlaps(in box))
                {
                    visitor.Visit(item.Index);
                }
            }
        }
    }

    /// <summary>
    /// Every piece whose bounds overlap the bounds of segment a–b, walking only the cells the
    /// segment crosses row by row, each piece once.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // as Visit
    public void VisitSegment<TVisitor>(FixedVector3 a, FixedVector3 b, ref TVisitor visitor) where TVisitor : struct, IStaticVisitor3D, allows ref struct
    {
        var box = Aabb3D.FromSegment(a, b, 0);
        foreach (int index in _large)
        {
            if (Bounds[index].Overlaps(in box))
            {
                visitor.Visit(index);
            }
        }
        if (_cellItems.Length == 0)
        {
            return;
        }
        int z0 = CellZ(box.MinZ), z1 = CellZ(box.MaxZ);
        long dz = b.Z.RawValue - a.Z.RawValue;
        long dx = b.X.RawValue - a.X.RawValue;
        long cellSize = 1L << _shift;
        // x along the segment at a given z, from one slope worked out once: x(z) = a.x + (z − a.z)
        // · slope / 2^16. The slope is short of the true one by less than one part in 2^16 per
        // raw unit of z, so an estimate is off by less than |dz| / 2^16 + 1 raw units; the column
        // range is widened by that much and stays a superset of the cells the segment crosses.
        // Inside the world |dx| < 2^35, so neither the shifted difference nor any product below
        // (|z − a.z| ≤ |dz|) can overflow.
        long slope = dz == 0 ? 0 : (dx << Fixed64.FRACTION_BITS) / dz;
        long margin = (System.Math.Abs(dz) >> Fixed64.FRACTION_BITS) + 2;
        // The columns walked in each row so far: a piece listed in several cells is taken only in
        // the first cell of the walk that holds it, found from its own cell range and these.
        Unsafe.SkipInit(out WalkedRows walked);
        Span<int> firstColumn = walked.First;
        Span<int> lastColumn = walked.Last;
        // The grid is built once and every index in it is in range by construction, so the walk
        // reads it without bounds checks.
        ref int cellStart = ref MemoryMarshal.GetArrayDataReference(_cellStart);
        ref CellItem cellItems = ref MemoryMarshal.GetArrayDataReference(_cellItems);
        ref Aabb3D bounds = ref MemoryMarshal.GetArrayDataReference(Bounds);
        for (int z = z0; z <= z1; z++)
        {
            long xa, xb;
            if (dz == 0)
            {
                xa = box.MinX;
                xb = box.MaxX;
            }
            else
            {
                long rowMin = System.Math.Max(box.MinZ, _originZ + z * cellSize);
                long rowMax = System.Math.Min(box.MaxZ, _originZ + (z + 1) * cellSize);
                xa = a.X.RawValue + (((rowMin - a.Z.RawValue) * slope) >> Fixed64.FRACTION_BITS);
                xb = a.X.RawValue + (((rowMax - a.Z.RawValue) * slope) >> Fixed64.FRACTION_BITS);
            }
            int x0 = CellX(System.Math.Max(System.Math.Min(xa, xb) - margin, box.MinX));
            int x1 = CellX(System.Math.Min(System.Math.Max(xa, xb) + margin, box.MaxX));
            firstColumn[z - z0] = x0;
            lastColumn[z - z0] = x1;
            // The cells of a row follow each other in the list, so the row's are one run of it.
            int rowStart = z * _cellsX;
            for (int k = Unsafe.Add(ref cellStart, rowStart + x0), end = Unsafe.Add(ref cellStart, rowStart + x1 + 1); k < end; k++)
            {
                ref readonly var item = ref Unsafe.Add(ref cellItems, k);
                if (item.CellX == System.Math.Max(item.MinCellX, x0)
                    && (z == z0 || !MetInEarlierRow(in item, z, z0, firstColumn, lastColumn))
                    && Unsafe.Add(ref bounds, item.Index).Overlaps(in box))
                {
                    visitor.Visit(item.Index);
                }
            }
        }
    }

    /// <summary>False when no piece's bounds can overlap <paramref name="box"/>; true says only that one may.</summary>
    public bool MayMeetAny(in Aabb3D box)
    {
        foreach (int index in _large)
        {
            if (Bounds[index].Overlaps(in box))
            {
                return true;
            }
        }
        return _cellItems.Length > 0 && MayMeet(in box);
    }

    /// <summary>
    /// False when no piece off the large list can overlap <paramref name="box"/>: the box covers
    /// no fine cell that a piece's bounds touch. A box reaching past the grid is taken at its
    /// edge cells, which only makes the answer true more often.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MayMeet(in Aabb3D box)
    {
        int x0 = FineX(box.MinX), x1 = FineX(box.MaxX);
        ref ulong cells = ref MemoryMarshal.GetArrayDataReference(_fineCells);
        for (int z = FineZ(box.MinZ), z1 = FineZ(box.MaxZ); z <= z1; z++)
        {
            int row = z * _fineWords;
            for (int x = x0; x <= x1; x++)
            {
                if ((Unsafe.Add(ref cells, row + (x >> 6)) & (1UL << x)) != 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FineX(long x) => Cell(x, _originX, _fineShift, _fineCellsX);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FineZ(long z) => Cell(z, _originZ, _fineShift, _fineCellsZ);

    // Whether the walk already crossed a cell of the piece in one of the rows before z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MetInEarlierRow(in CellItem item, int z, int z0, Span<int> firstColumn, Span<int> lastColumn)
    {
        int minX = item.MinCellX, maxX = item.MaxCellX;
        for (int row = System.Math.Max(item.MinCellZ, z0); row < z; row++)
        {
            if (firstColumn[row - z0] <= maxX && lastColumn[row - z0] >= minX)
            {
                return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellX(long x) => Cell(x, _originX, _shift, _cellsX);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellZ(long z) => Cell(z, _originZ, _shift, _cellsZ);

    // A coordinate's cell along an axis of cells 2^shift raw wide from the origin, clamped into the grid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(long coordinate, long origin, int shift, int cells) => (int)System.Math.Clamp((coordinate - origin) >> shift, 0, cells - 1);

    /// <summary>
    /// A piece as a cell lists it, with the cell's column and the cells the piece's bounds cover
    /// (within 256 per axis), so that a walk tells whether it met the piece before from this one read.
    /// </summary>
    private readonly struct CellItem
    {
        public readonly int Index;
        private readonly byte _cellX, _minCellX, _minCellZ, _maxCellX;

        public CellItem(int index, int cellX, int minCellX, int minCellZ, int maxCellX)
        {
            Index = index;
            _cellX = (byte)cellX;
            _minCellX = (byte)minCellX;
            _minCellZ = (byte)minCellZ;
            _maxCellX = (byte)maxCellX;
        }

        public int CellX => _cellX;

        public int MinCellX => _minCellX;

        public int MinCellZ => _minCellZ;

        public int MaxCellX => _maxCellX;
    }

    /// <summary>The first and last column a walk took in each row, at most one per row of cells.</summary>
    private struct WalkedRows
    {
        public RowColumns First;
        public RowColumns Last;
    }

    [InlineArray(MAX_CELLS_PER_AXIS)]
    private struct RowColumns
    {
        private int _first;
    }
}
