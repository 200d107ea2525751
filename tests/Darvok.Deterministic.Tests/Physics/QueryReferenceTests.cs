/*
 * Runs each random query twice on the same frame, once through the engine and once through the
 * reference, and compares the two lists. A test builds a scene with RandomStatics and Populate,
 * compares, edits it with Disturb, compares again, then ticks and compares a last time. One seeded
 * generator is passed through all of these steps, so a seed repeats a failure, and adding or
 * moving a single draw changes everything drawn after it.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using static Darvok.Deterministic.Tests.Physics.PhysicsWorld;

namespace Darvok.Deterministic.Tests.Physics;

/// <summary>
/// The queries against <see cref="ReferenceQueries"/> in a busy scene: random walls, robots,
/// triggers and bodiless colliders with offsets and rotations, reused slots, disabled colliders,
/// teleports between steps. Every hit must match bit for bit, in the same order.
/// </summary>
public class QueryReferenceTests
{
    /// <summary>
    /// Queries per round of comparison; CompareTargetOverlaps multiplies it by four.
    /// </summary>
    private const int QUERIES = 300;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Queries_give_exactly_the_hits_of_testing_every_collider(int seed, bool withUnusableShape)
    {
        var random = new System.Random(seed);
        var world = new PhysicsWorld(RandomStatics(random));
        var entities = Populate(world, random, withUnusableShape);
        // No tick has run yet, so this round covers a frame whose entities were added but never
        // stepped.
        int found = CompareQueries(world, random);

        // Teleport, disable, reshape and remove without a step: the queries must see the frame as it is now.
        Disturb(world.Frame, entities, random);
        found += CompareQueries(world, random);

        // The earlier rounds ran without a step. These five ticks let the systems work through the
        // edits, so the last round covers a stepped frame.
        for (int tick = 0; tick < 5; tick++)
        {
            world.Tick();
        }
        found += CompareQueries(world, random);
        // Guards against an empty success: if nothing was ever hit, two empty lists would match
        // every time.
        Assert.True(found > 0, "The random queries should cross colliders.");
    }

    [Fact]
    public void A_full_buffer_keeps_the_first_hits_of_the_reference_order()
    {
        var random = new System.Random(7);
        var world = new PhysicsWorld(RandomStatics(random));
        Populate(world, random, withUnusableShape: false);
        // Only three slots, so that some lines find more hits than fit.
        var hits = new PhysicsHitBuffer3D(3);
        bool truncatedSeen = false;
        for (int i = 0; i < QUERIES; i++)
        {
            var from = RandomPoint(random, 45);
            var to = from + RandomDirection(random) * F(20 + random.Next(30));
            // The reference list has no limit, so it shows both which three hits must stay and
            // whether any had to be dropped.
            var expected = ReferenceQueries.LineCast(world.Frame, from, to, -1, PhysicsQueryKinds.All);
            world.Frame.LineCast3D(from, to, -1, PhysicsQueryKinds.All, hits);
            AssertSameHits(expected.Take(3).ToList(), hits, $"line {from} to {to}");
            // Exactly three hits fill the buffer without truncating it; the flag needs a fourth.
            Assert.Equal(expected.Count > 3, hits.Truncated);
            truncatedSeen |= hits.Truncated;
        }
        Assert.True(truncatedSeen, "Some lines should find more hits than the buffer holds.");
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void Overlaps_among_gathered_targets_give_the_whole_overlap_on_those_targets(int seed, bool withUnusableShape)
    {
        var random = new System.Random(seed);
        var world = new PhysicsWorld(RandomStatics(random));
        var entities = Populate(world, random, withUnusableShape);
        int found = CompareTargetOverlaps(world, random);

        // Moved, disabled, reshaped and removed, then gathered again: the set sees the frame as it is now.
        Disturb(world.Frame, entities, random);
        found += CompareTargetOverlaps(world, random);
        for (int tick = 0; tick < 5; tick++)
        {
            world.Tick();
        }
        found += CompareTargetOverlaps(world, random);
        Assert.True(found > 0, "The random overlaps should meet targets.");
    }

    [Fact]
    public void Targets_gathered_in_another_tick_or_frame_are_refused()
    {
        var world = new PhysicsWorld();
        world.Dynamic(V(0, 0, 0), Shape3D.Sphere(F(1)));
        var targets = new PhysicsTargets3D();
        // The set belongs to this frame at this tick, and the query below is accepted only because
        // neither has changed.
        targets.Gather<PhysicsBody3D>(world.Frame);
        var hits = new PhysicsHitBuffer3D();
        // Two spheres of radius 1 with centres 1 apart overlap, so the fresh set must find the
        // body.
        Assert.Equal(1, world.Frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(1, 0, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, targets, hits));

        // A single tick is enough to make the gathered set stale, and using it must throw instead
        // of giving old answers.
        world.Tick();
        Assert.Throws<InvalidOperationException>(() =>
            world.Frame.OverlapShape3D(Shape3D.Sphere(F(1)), V(1, 0, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, targets, hits));
        var copy = world.NewFrame();
        copy.CopyFrom(world.Frame);
        Assert.Throws<InvalidOperationException>(() =>
            copy.OverlapShape3D(Shape3D.Sphere(F(1)), V(1, 0, 0), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, targets, hits));
    }

    // Every transform holder as targets must give the whole overlap; the bodies alone, its hits on bodies and statics.
    private static int CompareTargetOverlaps(PhysicsWorld world, System.Random random)
    {
        var frame = world.Frame;
        // A query with more than 256 hits would fail the count check in AssertSameHits, so
        // truncation can't pass unnoticed.
        var hits = new PhysicsHitBuffer3D(256);
        var everything = new PhysicsTargets3D();
        var bodies = new PhysicsTargets3D();
        // Both sets are gathered anew on each call, because the caller edits or ticks the frame
        // between calls and a set from an earlier tick is refused.
        everything.Gather<Transform3D>(frame);
        bodies.Gather<PhysicsBody3D>(frame);
        int found = 0;
        for (int i = 0; i < QUERIES * 4; i++)
        {
            // A quarter of the queries get a mask from 1 to 63, which covers layers 0 to 5, the
            // ones RandomEntity draws from, and is never empty.
            int layerMask = random.Next(4) == 0 ? random.Next(1, 64) : -1;
            // A third of the queries take a number from 0 to 15 as flags, so partial sets of kinds
            // are tried as well as All.
            var kinds = random.Next(3) == 0 ? (PhysicsQueryKinds)random.Next(16) : PhysicsQueryKinds.All;
            var probe = RandomShape(random);
            var at = RandomPoint(random, 45);
            var rotation = RandomRotation(random);
            var expected = ReferenceQueries.Overlap(frame, probe, at, rotation, layerMask, kinds);
            string query = $"{probe} at {at}, layers {layerMask}, kinds {kinds}";
            frame.OverlapShape3D(probe, at, rotation, layerMask, kinds, everything, hits);
            AssertSameHits(expected, hits, query + " among every entity");
            frame.OverlapShape3D(probe, at, rotation, layerMask, kinds, bodies, hits);
            // Statics are reported whichever targets are given. Of the entities only those with a
            // body stay, so triggers and bodiless colliders drop out of the expected list, with
            // the order kept.
            AssertSameHits(expected.Where(h => h.IsStatic || frame.Has<PhysicsBody3D>(h.Entity)).ToList(), hits, query + " among bodies");
            found += expected.Count;
        }
        return found;
    }

    // Teleports, disables, reshapes or strips the transform of up to 40 live entities, without a step.
    private static void Disturb(FrameBase frame, List<EntityHandle> entities, System.Random random)
    {
        // Populate's list begins with 103 entities from RandomEntity, so the forty taken here all
        // have a transform and case 0 can get it without a guard. The loop changes components but
        // not the list, so the lazy filter can keep running.
        foreach (var entity in entities.Where(e => frame.Exists(e)).Take(40))
        {
            switch (random.Next(4))
            {
                case 0:
                    frame.Get<Transform3D>(entity).Position = RandomPoint(random, 40);
                    break;
                case 1 when frame.Has<PhysicsCollider3D>(entity):
                    frame.Get<PhysicsCollider3D>(entity).Enabled = false;
                    break;
                case 2 when frame.Has<PhysicsCollider3D>(entity):
                    // The new shape may be larger or have another offset, so bounds remembered
                    // from the old one would give wrong hits.
                    frame.Get<PhysicsCollider3D>(entity).Shape = RandomShape(random);
                    break;
                case 3:
                    // The collider stays behind without a transform, and from then on no query may
                    // find it.
                    frame.Remove<Transform3D>(entity);
                    break;
            }
        }
    }

    private static int CompareQueries(PhysicsWorld world, System.Random random)
    {
        var frame = world.Frame;
        var hits = new PhysicsHitBuffer3D(256);
        int found = 0;
        for (int i = 0; i < QUERIES; i++)
        {
            int layerMask = random.Next(4) == 0 ? random.Next(1, 64) : -1;
            var kinds = random.Next(3) == 0 ? (PhysicsQueryKinds)random.Next(16) : PhysicsQueryKinds.All;

            // Start points spread to 45 units while colliders are placed within 40, so some
            // queries begin outside the crowd.
            var from = RandomPoint(random, 45);
            // One line in ten starts and ends at the same point, to check that both sides treat
            // zero length alike.
            var to = random.Next(10) == 0 ? from : from + RandomDirection(random) * F(random.NextDouble() * 40);
            var expectedLine = ReferenceQueries.LineCast(frame, from, to, layerMask, kinds);
            frame.LineCast3D(from, to, layerMask, kinds, hits);
            AssertSameHits(expectedLine, hits, $"line {from} to {to}, layers {layerMask}, kinds {kinds}");

            var probe = RandomShape(random);
            var at = RandomPoint(random, 45);
            var rotation = RandomRotation(random);
            var expectedOverlap = ReferenceQueries.Overlap(frame, probe, at, rotation, layerMask, kinds);
            // The same buffer served the line query above, so this also shows that a query
            // replaces the old hits instead of adding to them.
            frame.OverlapShape3D(probe, at, rotation, layerMask, kinds, hits);
            AssertSameHits(expectedOverlap, hits, $"{probe} at {at}, layers {layerMask}, kinds {kinds}");
            found += expectedLine.Count + expectedOverlap.Count;
        }
        return found;
    }

    private static void AssertSameHits(List<PhysicsHit3D> expected, PhysicsHitBuffer3D actual, string query)
    {
        // The count comes first: without it the loop would miss extra hits in the buffer or read
        // past a short one.
        Assert.True(expected.Count == actual.Count, $"{query}: expected {expected.Count} hits, found {actual.Count}: {string.Join(", ", actual.Hits.ToArray())}");
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i];
            var a = actual[i];
            // Distances are compared as raw values with no tolerance, so a difference of one raw
            // unit fails.
            bool same = e.Entity.Raw == a.Entity.Raw && e.StaticIndex == a.StaticIndex && e.Kind == a.Kind
                && e.Distance.RawValue == a.Distance.RawValue && e.Point == a.Point && e.Normal == a.Normal;
            Assert.True(same, $"{query}: hit {i} expected {e} point {e.Point} normal {e.Normal}, found {a} point {a.Point} normal {a.Normal}");
        }
    }

    private static List<StaticCollider3D> RandomStatics(System.Random random)
    {
        var statics = new List<StaticCollider3D>();
        for (int i = 0; i < 150; i++)
        {
            int pick = random.Next(10);
            var position = new FixedVector3(F(random.NextDouble() * 80 - 40), F(random.NextDouble() * 2), F(random.NextDouble() * 80 - 40));
            // Six in ten are plain boxes, two are boxes turned within their own shape, one is a
            // sphere and one a capsule. The turn in the shape is separate from the collider's
            // Rotation below, so some boxes carry both.
            var shape = pick switch
            {
                < 6 => ShapeConfig3D.Box(V(0.3 + random.NextDouble() * 3, 0.5 + random.NextDouble(), 0.3 + random.NextDouble() * 3)),
                < 8 => ShapeConfig3D.Box(V(0.3 + random.NextDouble() * 3, 1, 0.5), rotation: Turn(random.Next(360))),
                < 9 => ShapeConfig3D.Sphere(F(0.5 + random.NextDouble() * 2)),
                _ => ShapeConfig3D.Capsule(F(0.3 + random.NextDouble() * 0.9), F(2.5 + random.NextDouble() * 2)),
            };
            statics.Add(new StaticCollider3D
            {
                Name = $"piece {i}",
                Position = position,
                Rotation = random.Next(4) == 0 ? Turn(random.Next(360)) : FixedQuaternion.Identity,
                Shape = shape,
                Layer = random.Next(4),
            });
        }
        // A floor that spans too many cells for the grid.
        statics.Add(new StaticCollider3D { Name = "floor", Position = V(0, -1, 0), Shape = ShapeConfig3D.Box(V(60, 0.5, 60)) });
        return statics;
    }

    private static List<EntityHandle> Populate(PhysicsWorld world, System.Random random, bool withUnusableShape)
    {
        var frame = world.Frame;
        var entities = new List<EntityHandle>();
        for (int i = 0; i < 120; i++)
        {
            entities.Add(RandomEntity(world, random));
        }
        // Free slots and reuse them, so collider and transform slots of one entity differ.
        foreach (var entity in entities.Where((_, i) => i % 7 == 3).ToList())
        {
            // ToList has already picked the 17 entities at places 3, 10 and so on to 115, because
            // removing from the list while enumerating it would throw.
            frame.Destroy(entity);
            entities.Remove(entity);
        }
        // Each round adds an entity with only a transform, one with only a collider, and a
        // complete one. The first two can't be hit, as a query needs both halves.
        for (int i = 0; i < 10; i++)
        {
            var loose = frame.Create();
            frame.Add(loose, Transform3D.Create(RandomPoint(random, 40)));
            entities.Add(loose);
            var bare = frame.Create();
            frame.Add(bare, PhysicsCollider3D.Create(RandomShape(random)));
            entities.Add(bare);
            entities.Add(RandomEntity(world, random));
        }
        // The centre lies one unit past the largest coordinate, but the radius of 3 reaches back
        // inside, so the limit itself is put to the test.
        var outside = world.Trigger(new FixedVector3(PhysicsLimits.MaxCoordinate + Fixed64.One, Fixed64.Zero, Fixed64.Zero), Shape3D.Sphere(F(3)));
        entities.Add(outside);
        if (withUnusableShape)
        {
            var broken = world.Kinematic(V(5, 0, 5), Shape3D.Sphere(F(1)));
            // The shape is valid at creation and spoiled afterwards by writing to the stored
            // component, so the shape factory never gets the bad value.
            frame.Get<PhysicsCollider3D>(broken).Shape.PositionOffset = new FixedVector3(PhysicsLimits.MaxCoordinate * 8, Fixed64.Zero, Fixed64.Zero);
            var negative = world.Kinematic(V(-5, 0, 5), Shape3D.Sphere(F(1)));
            frame.Get<PhysicsCollider3D>(negative).Shape.HalfHeight = F(-3);
            entities.Add(broken);
            entities.Add(negative);
        }
        return entities;
    }

    private static EntityHandle RandomEntity(PhysicsWorld world, System.Random random)
    {
        var frame = world.Frame;
        var position = RandomPoint(random, 40);
        var shape = RandomShape(random);
        int layer = random.Next(6);
        var entity = random.Next(4) switch
        {
            0 => world.Dynamic(position, shape, layer: layer),
            1 => world.Kinematic(position, shape, layer),
            2 => world.Trigger(position, shape, layer),
            _ => frame.Create(),
        };
        // True only for the bare entity of the last case, which becomes a collider with no body;
        // the helpers give the other three a transform.
        if (!frame.Has<Transform3D>(entity))
        {
            frame.Add(entity, Transform3D.Create(position));
            frame.Add(entity, PhysicsCollider3D.Create(shape, layer));
        }
        // Written after creation because the helpers take only a position. The value can be the
        // default quaternion, which is all zeros and not Identity.
        frame.Get<Transform3D>(entity).Rotation = RandomRotation(random);
        if (random.Next(8) == 0)
        {
            frame.Get<PhysicsCollider3D>(entity).Enabled = false;
        }
        return entity;
    }

    private static Shape3D RandomShape(System.Random random)
    {
        // One shape in three sits up to 4 units from its transform on x and z, so a search by
        // transform position alone would miss it.
        var offset = random.Next(3) == 0 ? V(random.NextDouble() * 8 - 4, random.NextDouble() * 2, random.NextDouble() * 8 - 4) : default;
        var shape = random.Next(3) switch
        {
            0 => Shape3D.Sphere(F(0.2 + random.NextDouble() * 2), offset),
            1 => Shape3D.Box(V(0.2 + random.NextDouble() * 2, 0.2 + random.NextDouble() * 2, 0.2 + random.NextDouble() * 2), offset,
                random.Next(2) == 0 ? Turn(random.Next(360)) : default),
            _ => Shape3D.Capsule(F(0.2 + random.NextDouble() * 0.8), F(2 + random.NextDouble() * 2), offset),
        };
        return shape;
    }

    private static FixedQuaternion RandomRotation(System.Random random) => random.Next(4) switch
    {
        0 => default,
        1 => FixedQuaternion.Identity,
        2 => Turn(random.Next(360)),
        _ => FixedQuaternion.AngleAxisDegrees(Fixed64.FromInt(random.Next(360)), RandomDirection(random)),
    };

    private static FixedQuaternion Turn(int degrees) => FixedQuaternion.AngleAxisDegrees(Fixed64.FromInt(degrees), FixedVector3.Up);

    /// <summary>
    /// Heights stay between -1 and 3 however wide the area is, which keeps the scene flat and hits
    /// frequent.
    /// </summary>
    private static FixedVector3 RandomPoint(System.Random random, double half) =>
        V(random.NextDouble() * 2 * half - half, random.NextDouble() * 4 - 1, random.NextDouble() * 2 * half - half);

    private static FixedVector3 RandomDirection(System.Random random)
    {
        // Y is held to 0.2 either way, so lines tend to run level through the flat scene.
        var direction = V(random.NextDouble() * 2 - 1, random.NextDouble() * 0.4 - 0.2, random.NextDouble() * 2 - 1);
        // A zero vector has no direction to normalize, so Right stands in for it.
        return direction == FixedVector3.Zero ? FixedVector3.Right : direction.Normalized;
    }
}
