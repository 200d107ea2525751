/*
 * Wraps a byte offset rather than an address, so a pointer stored in a component still holds after
 * the heap's array is resized or copied into another frame's heap.
 */
namespace Darvok.Deterministic.Heap;

/// <summary>An offset into a frame's heap; 0 is the null pointer.</summary>
public readonly struct HeapPtr : IEquatable<HeapPtr>
{
    public readonly int Offset;

    public HeapPtr(int offset) => Offset = offset;

    public static readonly HeapPtr Null = default;

    /// <summary>
    /// A default pointer is null too; FrameHeap places its first block at offset 8, so no
    /// allocation returns 0.
    /// </summary>
    public bool IsNull => Offset == 0;

    public bool Equals(HeapPtr other) => Offset == other.Offset;
    public override bool Equals(object? obj) => obj is HeapPtr other && Offset == other.Offset;
    public override int GetHashCode() => Offset;
    public static bool operator ==(HeapPtr a, HeapPtr b) => a.Offset == b.Offset;
    public static bool operator !=(HeapPtr a, HeapPtr b) => a.Offset != b.Offset;
    public override string ToString() => IsNull ? "null" : $"heap@{Offset}";
}
