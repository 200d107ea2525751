/*
 * Works out line casts and overlaps by brute force, to serve as the yardstick for the fast
 * queries. Both entry points take the same path: check the input, test the pieces of the static
 * scene, test the shapes that EntityShapes gathers from the frame, then sort with Compare.
 * Unusable input gives an empty list, not an exception. No state is kept between calls.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Physics.Geometry;

namespace Darvok.Deterministic.Tests.Physics;

/// <summary>
/// The queries written the plain way: every static piece and every entity collider tested one by
/// one with no broadphase and no early rejection, the hits sorted in the documented order at the
/// end. The fast queries must give exactly these hits.
/// </summary>
internal static class ReferenceQueries
{
    public static List<PhysicsHit3D> LineCast(FrameBase frame, FixedVector3 from, FixedVector3 to, int layerMask, PhysicsQueryKinds kinds)
    {
        var found = new List<PhysicsHit3D>();
        // Drops bits outside All first, so a value made only of unknown bits counts as None and
        // returns early below.
        kinds &= PhysicsQueryKinds.All;
        if (layerMask == 0 || kinds == PhysicsQueryKinds.None || !PhysicsLimits.IsWithinWorld(from) || !PhysicsLimits.IsWithinWorld(to))
        {
            return found;
        }
        FixedVector3 delta = to - from;
        Fixed64 length = delta.Magnitude;
        // A zero length leaves no direction to normalise, so such a line hits nothing, even when
        // it starts inside a shape.
        if (length.RawValue == 0)
        {
            return found;
        }
        var ray = new Ray3D(from, delta.Normalized, length);
        // This box takes part in the answer: a shape whose bounds do not overlap it is left out
        // even if ray.Cast would report a hit, for instance through rounding at the end of the
        // line.
        var box = Aabb3D.FromSegment(from, to, 0);
        var scene = PhysicsScene3D.StaticScene(frame);
        if ((kinds & PhysicsQueryKinds.Static) != 0)
        {
            for (int i = 0; i < scene.Count; i++)
            {
                if (InLayer(layerMask, scene.Layers[i]) && scene.Shapes[i].Bounds.Overlaps(in box) && ray.Cast(in scene.Shapes[i], out var distance, out var normal))
                {
                    found.Add(LineHit(ray, distance, normal, EntityHandle.None, i, PhysicsQueryKinds.Static));
                }
            }
        }
        foreach (var (entity, kind, shape) in EntityShapes(frame, layerMask, kinds))
        {
            if (shape.Bounds.Overlaps(in box) && ray.Cast(in shape, out var distance, out var normal))
            {
                found.Add(LineHit(ray, distance, normal, entity, -1, kind));
            }
        }
        found.Sort((a, b) => Compare(a, b, byDistance: true));
        return found;
    }

    public static List<PhysicsHit3D> Overlap(FrameBase frame, Shape3D probe, FixedVector3 position, FixedQuaternion rotation, int layerMask, PhysicsQueryKinds kinds)
    {
        var found = new List<PhysicsHit3D>();
        kinds &= PhysicsQueryKinds.All;
        if (layerMask == 0 || kinds == PhysicsQueryKinds.None || !PhysicsLimits.IsWithinWorld(position)
            || !WorldShape3D.TryCreate(in probe, position, rotation, out var placed))
        {
            return found;
        }
        var scene = PhysicsScene3D.StaticScene(frame);
        if ((kinds & PhysicsQueryKinds.Static) != 0)
        {
            for (int i = 0; i < scene.Count; i++)
            {
                if (InLayer(layerMask, scene.Layers[i]) && scene.Shapes[i].Bounds.Overlaps(in placed.Bounds)
                    && ContactQueries.Test(in placed, in scene.Shapes[i], out _, out _))
                {
                    // Overlap hits carry no point, normal or distance, which is why the sort below
                    // ignores distance.
                    found.Add(new PhysicsHit3D { StaticIndex = i, Kind = PhysicsQueryKinds.Static });
                }
            }
        }
        foreach (var (entity, kind, shape) in EntityShapes(frame, layerMask, kinds))
        {
            // Entities are decided by ContactQueries.Overlaps alone, while the scene pieces above
            // need both overlapping bounds and a positive ContactQueries.Test.
            if (ContactQueries.Overlaps(in placed, in shape))
            {
                found.Add(new PhysicsHit3D { Entity = entity, StaticIndex = -1, Kind = kind });
            }
        }
        found.Sort((a, b) => Compare(a, b, byDistance: false));
        return found;
    }

    /// <summary>Every enabled entity collider of a wanted layer and kind, with a transform in the world and a usable shape, placed where the frame has it now.</summary>
    private static IEnumerable<(EntityHandle Entity, PhysicsQueryKinds Kind, WorldShape3D Shape)> EntityShapes(FrameBase frame, int layerMask, PhysicsQueryKinds kinds)
    {
        var colliders = frame.Storage<PhysicsCollider3D>();
        var result = new List<(EntityHandle, PhysicsQueryKinds, WorldShape3D)>();
        // Walks the slots up to the high-water mark, so slots without a valid owner turn up and
        // have to be skipped.
        for (int slot = 0; slot < colliders.HighWater; slot++)
        {
            var entity = colliders.OwnerAt(slot);
            if (!entity.IsValid || !frame.TryGet<Transform3D>(entity, out var transform))
            {
                continue;
            }
            var collider = colliders.DataAt(slot);
            // The cast to uint turns a negative layer into a huge number, -1 into 4,294,967,295,
            // so one comparison rejects both ends of the range. It has to come before InLayer,
            // because C# uses only the low five bits of the shift count and layer 32 would be read
            // as layer 0.
            if (collider.Disabled || (uint)collider.Layer >= PhysicsSettings.MAX_LAYERS || !InLayer(layerMask, collider.Layer))
            {
                continue;
            }
            // The trigger flag wins over any body. A collider without a body counts as Static
            // although it belongs to an entity, so asking for Static returns these as well as
            // scene pieces.
            PhysicsQueryKinds kind = collider.IsTrigger ? PhysicsQueryKinds.Trigger
                : !frame.TryGet<PhysicsBody3D>(entity, out var body) ? PhysicsQueryKinds.Static
                : body.IsKinematic ? PhysicsQueryKinds.Kinematic : PhysicsQueryKinds.Dynamic;
            if ((kinds & kind) == 0 || !PhysicsLimits.IsWithinWorld(transform.Position)
                || !WorldShape3D.TryCreate(in collider.Shape, transform.Position, transform.Rotation, out var shape))
            {
                continue;
            }
            result.Add((entity, kind, shape));
        }
        return result;
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: a mask of 6 accepts layers 1 and 2, and -1 accepts 0
    /// to 31. The layer must already be in that range.
    /// </summary>
    private static bool InLayer(int layerMask, int layer) => ((layerMask >> layer) & 1) != 0;

    /// <summary>
    /// Takes the point with the vector operators and not with Ray3D.PointAt, so the reference does
    /// not depend on that shortcut.
    /// </summary>
    private static PhysicsHit3D LineHit(Ray3D ray, Fixed64 distance, FixedVector3 normal, EntityHandle entity, int staticIndex, PhysicsQueryKinds kind) => new()
    {
        Point = ray.Origin + ray.Direction * distance,
        Normal = normal,
        Distance = distance,
        Entity = entity,
        StaticIndex = staticIndex,
        Kind = kind,
    };

    /// <summary>
    /// List.Sort does not keep equal items in their first order, so ties have to be settled here
    /// for the result to be repeatable. At equal distance the hits with IsStatic set come first, by
    /// scene index; the others follow by entity index, then version.
    /// </summary>
    private static int Compare(PhysicsHit3D a, PhysicsHit3D b, bool byDistance)
    {
        if (byDistance && a.Distance != b.Distance)
        {
            return a.Distance.RawValue.CompareTo(b.Distance.RawValue);
        }
        if (a.IsStatic != b.IsStatic)
        {
            return a.IsStatic ? -1 : 1;
        }
        if (a.IsStatic)
        {
            return a.StaticIndex.CompareTo(b.StaticIndex);
        }
        // Compared as unsigned, so a negative index or version would sort after the non-negative
        // ones.
        int byIndex = ((uint)a.Entity.Index).CompareTo((uint)b.Entity.Index);
        return byIndex != 0 ? byIndex : ((uint)a.Entity.Version).CompareTo((uint)b.Entity.Version);
    }
}
