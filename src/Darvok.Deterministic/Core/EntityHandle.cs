using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Core;

/// <summary>
/// A reference to an entity: its slot index in the low 32 bits and the slot's version in the
/// high 32 bits. Versions start at 1, so the all-zero raw value is never a live entity.
/// </summary>
public readonly struct EntityHandle : IEquatable<EntityHandle>
{
    public readonly ulong Raw;

    public static readonly EntityHandle None = default;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EntityHandle(int index, int version) => Raw = (uint)index | ((ulong)(uint)version << 32);

    private EntityHandle(ulong raw) => Raw = raw;

    public static EntityHandle FromRaw(ulong raw) => new(raw);

    public int Index
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)(uint)Raw;
    }

    public int Version
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)(Raw >> 32);
    }

    /// <summary>False for <see cref="None"/>; says nothing about whether the entity still exists.</summary>
    public bool IsValid => Raw != 0;

    public bool Equals(EntityHandle other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is EntityHandle other && Raw == other.Raw;
    public override int GetHashCode() => Raw.GetHashCode();
    public static bool operator ==(EntityHandle a, EntityHandle b) => a.Raw == b.Raw;
    public static bool operator !=(EntityHandle a, EntityHandle b) => a.Raw != b.Raw;
    public override string ToString() => IsValid ? $"Entity({Index}:{Version})" : "Entity(None)";
}
