using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Heap;

/// <summary>A list of <see cref="EntityHandle"/> in the frame's heap; the component holds only this reference.</summary>
public struct EntityHandleList : IEquatable<EntityHandleList>
{
    public HeapList<EntityHandle> List;

    public readonly bool IsNull => List.IsNull;

    public static implicit operator HeapList<EntityHandle>(EntityHandleList list) => list.List;
    public static implicit operator EntityHandleList(HeapList<EntityHandle> list) => new() { List = list };

    public readonly bool Equals(EntityHandleList other) => List.Equals(other.List);
    public override readonly bool Equals(object? obj) => obj is EntityHandleList other && Equals(other);
    public override readonly int GetHashCode() => List.GetHashCode();
}
