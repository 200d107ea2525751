namespace Darvok.Deterministic.Entities;

/// <summary>What the registry knows of one component type.</summary>
public abstract class ComponentTypeInfo
{
    protected ComponentTypeInfo(Type type, int globalId, ComponentFlags flags)
    {
        Type = type;
        GlobalId = globalId;
        Flags = flags;
    }

    public Type Type { get; }

    public string Name => Type.Name;

    /// <summary>The process-wide storage index (<see cref="ComponentTypeId{T}"/>).</summary>
    public int GlobalId { get; }

    /// <summary>The position in the registry: the order of serialization.</summary>
    public int RegistryIndex { get; internal set; }

    public ComponentFlags Flags { get; }

    public bool IsSingleton => (Flags & ComponentFlags.Singleton) != 0;

    /// <summary>See <see cref="ComponentFlags.MemoryImage"/>.</summary>
    public bool IsMemoryImage => (Flags & ComponentFlags.MemoryImage) != 0;

    internal abstract ComponentStorage CreateStorage();
}

/// <summary>The registry entry of <typeparamref name="T"/>.</summary>
public sealed class ComponentTypeInfo<T> : ComponentTypeInfo where T : unmanaged
{
    internal ComponentTypeInfo(ComponentFlags flags, ComponentSerializer<T>? serializer, ComponentRemovedHook<T>? onRemoved)
        : base(typeof(T), ComponentTypeId<T>.Id, flags)
    {
        Serializer = serializer;
        OnRemoved = onRemoved;
    }

    public ComponentSerializer<T>? Serializer { get; }

    public ComponentRemovedHook<T>? OnRemoved { get; }

    internal override ComponentStorage CreateStorage() => new ComponentStorage<T>(this);
}
