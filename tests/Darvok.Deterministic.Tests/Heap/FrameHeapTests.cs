/*
 * Exercises the frame heap and the list view on top of it: block reuse, error reports, growth and
 * copying. A HeapListView is built from a heap and a pointer, so the tests create several views
 * over the same list and expect them to agree.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Heap;

namespace Darvok.Deterministic.Tests.Heap;

public class FrameHeapTests
{
    [Fact]
    public void Freed_blocks_are_reused_and_come_back_zeroed()
    {
        var heap = new FrameHeap();
        var a = heap.Allocate(10);
        heap.Ref<long>(a) = 77;
        heap.Free(a);
        // The second request is larger, 12 against 10, yet must get the same pointer, so reuse
        // cannot depend on equal sizes.
        var b = heap.Allocate(12);

        Assert.Equal(a, b);
        Assert.Equal(0, heap.Ref<long>(b));
        Assert.Equal(1, heap.AllocatedBlocks);
    }

    [Fact]
    public void Misuse_is_reported_instead_of_corrupting_the_heap()
    {
        var heap = new FrameHeap();
        var a = heap.Allocate(8);
        heap.Free(a);
        Assert.Throws<ArgumentException>(() => heap.Free(a));
        Assert.Throws<ArgumentException>(() => heap.Free(new HeapPtr(999_999)));
        Assert.Throws<ArgumentOutOfRangeException>(() => heap.Allocate(0));
    }

    [Fact]
    public void Lists_grow_keep_order_on_removal_and_survive_heap_growth()
    {
        // A small heap and two lists of capacity 1, filled in turn, force repeated growth while
        // the original pointers stay in use.
        var heap = new FrameHeap(64);
        var list = HeapListView<int>.Allocate(heap, 1);
        var other = HeapListView<int>.Allocate(heap, 1);
        var view = new HeapListView<int>(heap, list.Ptr);
        for (int i = 0; i < 100; i++)
        {
            view.Add(i);
            new HeapListView<int>(heap, other.Ptr).Add(-i);
        }
        view.RemoveAt(0);
        Assert.True(view.Remove(50));
        Assert.False(view.Remove(1000));

        Assert.Equal(98, view.Count);
        // Removing 0 and 50 from 0..99 leaves 98 items. Values 1 to 49 fill indexes 0 to 48, so
        // index 49 holds 51.
        Assert.Equal(1, view[0]);
        Assert.Equal(51, view[49]);
        Assert.Equal(-99, new HeapListView<int>(heap, other.Ptr)[99]);
        Assert.Throws<ArgumentOutOfRangeException>(() => view[98]);
    }

    [Fact]
    public void A_copied_heap_is_independent_of_its_source()
    {
        var source = new FrameHeap();
        var list = HeapListView<EntityHandle>.Allocate(source);
        new HeapListView<EntityHandle>(source, list.Ptr).Add(new EntityHandle(1, 1));
        var copy = new FrameHeap();
        copy.CopyFrom(source);
        // The pointer came from the source heap but must also resolve in the copy, where it
        // reaches the copy's own data.
        new HeapListView<EntityHandle>(copy, list.Ptr).Add(new EntityHandle(2, 1));

        Assert.Equal(1, new HeapListView<EntityHandle>(source, list.Ptr).Count);
        Assert.Equal(2, new HeapListView<EntityHandle>(copy, list.Ptr).Count);
    }

    [Fact]
    public void A_null_list_is_a_clear_error()
    {
        var heap = new FrameHeap();
        Assert.Throws<InvalidOperationException>(() => new HeapListView<int>(heap, HeapPtr.Null).Count);
    }
}
