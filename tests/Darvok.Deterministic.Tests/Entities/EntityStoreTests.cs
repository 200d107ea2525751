/*
 * Checks entity and component storage through FrameBase: handles, component access, iteration,
 * filters, singletons and removal signals. Many tests give each entity a Position whose X serves
 * as its label, then compare the labels in the order they are visited. That order is part of the
 * contract, since frames fed the same operations must iterate alike and have equal checksums.
 * Slots are reused after a removal, so handles carry a version that tells the old owner from the
 * new one.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Entities;

public class EntityStoreTests
{
    /// <summary>
    /// Returns the X labels in iteration order, so a test can compare both which components are
    /// present and where they sit.
    /// </summary>
    private static List<int> Walk(FrameBase frame)
    {
        var order = new List<int>();
        foreach (var item in frame.Iterate<Position>())
        {
            order.Add(item.Component.X.AsInt);
        }
        return order;
    }

    [Fact]
    public void Stale_handles_do_not_reach_the_entity_that_reuses_the_slot()
    {
        var frame = TestSimulation.Frame();
        var first = frame.Create();
        frame.Add(first, new Health { Value = 10 });
        Assert.True(frame.Destroy(first));

        var second = frame.Create();
        // The slot is the same and only the version differs, which is what makes the old handle
        // fail below. Has and Destroy answer false for such a handle and do not throw.
        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first.Version, second.Version);
        Assert.False(frame.Exists(first));
        Assert.True(frame.Exists(second));
        Assert.False(frame.Has<Health>(first));
        Assert.False(frame.Destroy(first));
        Assert.False(frame.Exists(EntityHandle.None));
    }

    [Fact]
    public void Components_are_added_read_by_reference_and_removed()
    {
        var frame = TestSimulation.Frame();
        var entity = frame.Create();
        frame.Add(entity, new Position { X = 3 });
        // Get returns a reference, so this assignment changes the stored component. With a copy,
        // the later check for Y = 7 would fail.
        frame.Get<Position>(entity).Y = 7;

        Assert.True(frame.TryGet<Position>(entity, out var position));
        Assert.Equal(Fixed64.FromInt(7), position.Y);
        // Misuse is handled in two ways: adding a second component of a type or getting an absent
        // one throws, while Remove and TryGet on an absent one return false.
        Assert.Throws<InvalidOperationException>(() => frame.Add(entity, new Position()));
        Assert.Throws<InvalidOperationException>(() => frame.Get<Health>(entity));
        Assert.True(frame.Remove<Position>(entity));
        Assert.False(frame.Remove<Position>(entity));
        Assert.False(frame.TryGet<Position>(entity, out _));
    }

    [Fact]
    public void Iteration_order_follows_slots_and_reuses_the_latest_freed_slot_first()
    {
        var frame = TestSimulation.Frame();
        var entities = Enumerable.Range(0, 5).Select(i =>
        {
            var e = frame.Create();
            frame.Add(e, new Position { X = i });
            return e;
        }).ToArray();

        // Only the components go and the entities stay alive, so the free slots are in the
        // Position storage. The hole at slot 1 remains and is skipped by the walk.
        frame.Remove<Position>(entities[1]);
        frame.Remove<Position>(entities[3]);
        var late = frame.Create();
        frame.Add(late, new Position { X = 9 });

        // Slot 3 was freed last, so the new component takes it.
        Assert.Equal(new[] { 0, 2, 9, 4 }, Walk(frame));
    }

    [Fact]
    public void Two_frames_fed_the_same_operations_iterate_alike()
    {
        static FrameBase Build(SimulationContext context)
        {
            var frame = new FrameBase(context);
            var random = frame.RNG;
            var live = new List<EntityHandle>();
            for (int step = 0; step < 400; step++)
            {
                // The roll runs through 0, 9, 8 and so on down to 1, so six steps in ten create an
                // entity and four destroy one. When nothing is alive, a step creates regardless:
                // step 1 rolls 9 and destroys the only entity, so step 2 creates one although it
                // rolls 8.
                int roll = (step * 7919) % 10;
                if (roll < 6 || live.Count == 0)
                {
                    var e = frame.Create();
                    frame.Add(e, new Position { X = step });
                    if (roll % 2 == 0)
                    {
                        frame.Add(e, new Health { Value = step });
                    }
                    live.Add(e);
                }
                else
                {
                    // The victim depends only on the step and the live count, and RemoveAt keeps
                    // the rest in order, so both builds destroy the same entities.
                    int victim = (step * 31) % live.Count;
                    frame.Destroy(live[victim]);
                    live.RemoveAt(victim);
                }
            }
            return frame;
        }

        var context = TestSimulation.Context();
        var a = Build(context);
        var b = Build(context);
        Assert.Equal(Walk(a), Walk(b));
        Assert.Equal(a.CalculateChecksum(), b.CalculateChecksum());
    }

    [Fact]
    public void Destroying_entities_during_an_iteration_skips_them_and_visits_the_rest_once()
    {
        var frame = TestSimulation.Frame();
        var entities = Enumerable.Range(0, 6).Select(i =>
        {
            var e = frame.Create();
            frame.Add(e, new Position { X = i });
            return e;
        }).ToArray();

        var visited = new List<int>();
        foreach (var item in frame.Iterate<Position>())
        {
            int x = item.Component.X.AsInt;
            visited.Add(x);
            // At this point 0 and 1 have been visited. Losing the current entry must not end the
            // walk or make it skip 2, entity 4 must not turn up any more, and removing 0 must not
            // shift the position, which leaves 2, 3 and 5 to come.
            if (x == 1)
            {
                frame.Destroy(item.Entity);     // the current one
                frame.Destroy(entities[4]);     // one ahead
                frame.Destroy(entities[0]);     // one behind
            }
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 5 }, visited);
        Assert.Equal(new[] { 2, 3, 5 }, Walk(frame));
        Assert.Equal(3, frame.EntityCount);
    }

    [Fact]
    public void Filters_yield_only_entities_with_every_component()
    {
        var frame = TestSimulation.Frame();
        for (int i = 0; i < 6; i++)
        {
            var e = frame.Create();
            frame.Add(e, new Position { X = i });
            // Health goes to 0, 2 and 4 and Marker to 0 and 3. The two-part filter therefore finds
            // three entities, with Health 0, 20 and 40, and the three-part filter finds only
            // entity 0.
            if (i % 2 == 0)
            {
                frame.Add(e, new Health { Value = i * 10 });
            }
            if (i % 3 == 0)
            {
                frame.Add(e, new Marker { Kind = (byte)i });
            }
        }

        var two = new List<int>();
        var filter = frame.Filter<Position, Health>();
        while (filter.Next(out _))
        {
            two.Add(filter.Component2.Value);
            // Writes through the filter's reference into the store; the count of Y equal to one at
            // the end proves that the three writes arrived.
            filter.Component1.Y = 1;
        }
        var three = new List<int>();
        var filter3 = frame.Filter<Position, Health, Marker>();
        while (filter3.Next(out _))
        {
            three.Add(filter3.Component3.Kind);
        }

        Assert.Equal(new[] { 0, 20, 40 }, two);
        Assert.Equal(new[] { 0 }, three);
        Assert.Equal(3, frame.Iterate<Position>().ToCount(p => p.Y == Fixed64.One));
    }

    [Fact]
    public void A_singleton_exists_at_most_once()
    {
        var frame = TestSimulation.Frame();
        Assert.False(frame.TryGetSingleton<Roster>(out _));
        Assert.Throws<InvalidOperationException>(() => frame.GetSingleton<Roster>());

        var owner = frame.Create();
        frame.Add(owner, new Roster());
        Assert.Equal(owner, frame.GetSingletonEntity<Roster>());
        // The second Roster goes to a different entity, so the limit applies to the whole frame
        // and not just to one entity.
        Assert.Throws<InvalidOperationException>(() => frame.Add(frame.Create(), new Roster()));
    }

    [Fact]
    public void Destroying_an_entity_raises_the_removed_signal_then_the_hook_before_the_data_goes()
    {
        var log = new List<string>();
        var system = new RecordingSystem(log);
        // The same list goes to the system and to the removal hook, so one sequence shows which of
        // them ran first.
        var frame = new FrameBase(TestSimulation.Context(new[] { system }, removals: log));
        var e = frame.Create();
        frame.Add(e, new Health { Value = 42 });
        frame.Destroy(e);

        // The value 42 appears in both removal entries, so the component must still be readable
        // when the signal and the hook run.
        Assert.Equal(new[] { "added 42", "removed 42", "hook 0 42" }, log);
    }

    [Fact]
    public void An_unregistered_component_type_is_a_clear_error()
    {
        var frame = TestSimulation.Frame();
        var e = frame.Create();
        // The literal makes the component type long, which the runtime calls Int64; the message
        // has to name it.
        var error = Assert.Throws<InvalidOperationException>(() => frame.Add(e, 5L));
        Assert.Contains("Int64", error.Message);
    }

    private sealed class RecordingSystem(List<string> log) : Darvok.Deterministic.Systems.SystemBase,
        Darvok.Deterministic.Systems.ISignalOnComponentAdded<Health>,
        Darvok.Deterministic.Systems.ISignalOnComponentRemoved<Health>
    {
        public void OnAdded(FrameBase frame, EntityHandle entity, ref Health component) => log.Add($"added {component.Value}");

        public void OnRemoved(FrameBase frame, EntityHandle entity, ref Health component) => log.Add($"removed {component.Value}");
    }
}

internal static class IteratorTestExtensions
{
    /// <summary>
    /// Walks the iterator to its end and counts the components the predicate accepts, giving zero
    /// when there are none.
    /// </summary>
    public static int ToCount(this Darvok.Deterministic.Entities.ComponentIterator<Position> iterator, Func<Position, bool> predicate)
    {
        int count = 0;
        foreach (var item in iterator)
        {
            if (predicate(item.Component))
            {
                count++;
            }
        }
        return count;
    }
}
