using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Simulation.Movement;

/// <summary>Whether the map's static geometry lies between two points.</summary>
public static class LineOfSightHelper
{
    private const int ALL_LAYERS = -1;
    private const int HIT_CAPACITY = 128;

    // A scratch buffer per thread: peers simulated side by side never share it.
    [ThreadStatic]
    private static PhysicsHitBuffer3D? _hits;

    /// <summary>
    /// True when no static collider lies on the line from <paramref name="source"/> to
    /// <paramref name="target"/>; robots, bullets, pickups and other entities never block it.
    /// </summary>
    public static bool HasLineOfSight(FrameBase f, FixedVector3 source, FixedVector3 target)
    {
        var hits = _hits ??= new PhysicsHitBuffer3D(HIT_CAPACITY);
        f.LineCast3D(source, target, ALL_LAYERS, PhysicsQueryKinds.All, hits);
        if (HasStaticHit(hits))
        {
            return false;
        }
        if (hits.Truncated)
        {
            // More colliders than the buffer holds: look again for map geometry alone.
            f.LineCast3D(source, target, ALL_LAYERS, PhysicsQueryKinds.Static, hits);
            return !HasStaticHit(hits);
        }
        return true;
    }

    private static bool HasStaticHit(PhysicsHitBuffer3D hits)
    {
        foreach (ref readonly var hit in hits.Hits)
        {
            if (!hit.Entity.IsValid)
            {
                return true;
            }
        }
        return false;
    }
}
