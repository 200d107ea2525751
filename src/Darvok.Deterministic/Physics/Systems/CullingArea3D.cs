/*
 * Keeps an axis-aligned box as centre and half extents, its signs checked on construction, for
 * testing points by their distance from the centre.
 */
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Physics;

/// <summary>The box of the world a game simulates in full; entities outside it count as culled.</summary>
public readonly struct CullingArea3D
{
    public CullingArea3D(FixedVector3 center, FixedVector3 halfExtents)
    {
        // Zero passes: that axis then admits only the centre's own coordinate.
        if (halfExtents.X.RawValue < 0 || halfExtents.Y.RawValue < 0 || halfExtents.Z.RawValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A culling area has no negative extent.");
        }
        Center = center;
        HalfExtents = halfExtents;
    }

    public FixedVector3 Center { get; }

    public FixedVector3 HalfExtents { get; }

    /// <summary>
    /// Faces count as inside: with centre 10 and half extent 5, x = 15 passes.
    /// </summary>
    public bool Contains(FixedVector3 point) =>
        Fixed64.Abs(point.X - Center.X) <= HalfExtents.X
        && Fixed64.Abs(point.Y - Center.Y) <= HalfExtents.Y
        && Fixed64.Abs(point.Z - Center.Z) <= HalfExtents.Z;
}
