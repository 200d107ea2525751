using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Heap;

/// <summary>
/// A list of unmanaged values in a frame's heap. Components hold only this pointer; the list's
/// count, capacity and elements live in the heap, so they copy and roll back with the frame.
/// </summary>
public struct HeapList<T> : IEquatable<HeapList<T>> where T : unmanaged
{
    /// <summary>The list header: count, capacity and the element block.</summary>
    public HeapPtr Ptr;

    public readonly bool IsNull => Ptr.IsNull;

    public readonly bool Equals(HeapList<T> other) => Ptr == other.Ptr;
    public override readonly bool Equals(object? obj) => obj is HeapList<T> other && Equals(other);
    public override readonly int GetHashCode() => Ptr.GetHashCode();
}

/// <summary>Access to a <see cref="HeapList{T}"/> in one heap; valid until the heap allocates again elsewhere.</summary>
public readonly struct HeapListView<T> where T : unmanaged
{
    private const int COUNT = 0;
    private const int CAPACITY = 4;
    private const int DATA = 8;

    private readonly FrameHeap _heap;
    private readonly HeapPtr _header;

    internal HeapListView(FrameHeap heap, HeapPtr header)
    {
        if (header.IsNull)
        {
            throw new InvalidOperationException("The list was never allocated (null heap pointer).");
        }
        _heap = heap;
        _header = header;
    }

    /// <summary>Allocates an empty list with room for <paramref name="capacity"/> elements.</summary>
    public static HeapList<T> Allocate(FrameHeap heap, int capacity = 4)
    {
        var header = heap.Allocate(12);
        capacity = System.Math.Max(1, capacity);
        var data = heap.Allocate(capacity * Unsafe.SizeOf<T>());
        heap.Ref<int>(header, CAPACITY) = heap.BlockSize(data) / Unsafe.SizeOf<T>();
        heap.Ref<int>(header, DATA) = data.Offset;
        return new HeapList<T> { Ptr = header };
    }

    /// <summary>Frees the list's blocks.</summary>
    public static void Free(FrameHeap heap, HeapList<T> list)
    {
        if (list.IsNull)
        {
            return;
        }
        heap.Free(new HeapPtr(heap.Ref<int>(list.Ptr, DATA)));
        heap.Free(list.Ptr);
    }

    public int Count => _heap.Ref<int>(_header, COUNT);

    public int Capacity => _heap.Ref<int>(_header, CAPACITY);

    private HeapPtr Data => new(_heap.Ref<int>(_header, DATA));

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Count} elements.");
            }
            return ref _heap.Ref<T>(Data, index * Unsafe.SizeOf<T>());
        }
    }

    public void Add(T value)
    {
        int count = Count;
        if (count == Capacity)
        {
            Grow(count * 2);
        }
        _heap.Ref<T>(Data, count * Unsafe.SizeOf<T>()) = value;
        _heap.Ref<int>(_header, COUNT) = count + 1;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        int count = Count;
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {count} elements.");
        }
        int size = Unsafe.SizeOf<T>();
        var bytes = _heap.GetBytes(Data);
        bytes.Slice((index + 1) * size, (count - index - 1) * size).CopyTo(bytes.Slice(index * size));
        bytes.Slice((count - 1) * size, size).Clear();
        _heap.Ref<int>(_header, COUNT) = count - 1;
    }

    /// <summary>Removes the first element equal to <paramref name="value"/>; false when none is.</summary>
    public bool Remove(T value)
    {
        int index = IndexOf(value);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public int IndexOf(T value)
    {
        int count = Count;
        var data = Data;
        int size = Unsafe.SizeOf<T>();
        for (int i = 0; i < count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(_heap.Ref<T>(data, i * size), value))
            {
                return i;
            }
        }
        return -1;
    }

    public bool Contains(T value) => IndexOf(value) >= 0;

    public void Clear()
    {
        _heap.GetBytes(Data).Clear();
        _heap.Ref<int>(_header, COUNT) = 0;
    }

    private void Grow(int capacity)
    {
        int size = Unsafe.SizeOf<T>();
        var oldData = Data;
        var newData = _heap.Allocate(System.Math.Max(1, capacity) * size);
        // The allocation may have moved the heap's memory: take fresh spans after it.
        _heap.GetBytes(oldData).Slice(0, Count * size).CopyTo(_heap.GetBytes(newData));
        _heap.Free(oldData);
        _heap.Ref<int>(_header, DATA) = newData.Offset;
        _heap.Ref<int>(_header, CAPACITY) = _heap.BlockSize(newData) / size;
    }
}
