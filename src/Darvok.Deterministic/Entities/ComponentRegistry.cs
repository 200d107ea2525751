namespace Darvok.Deterministic.Entities;

/// <summary>
/// The component types of a simulation in their declared order. Every peer registers the same
/// types in the same order, which is the order in which an entity's components are serialized.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<ComponentTypeInfo> _types = new();
    private ComponentTypeInfo?[] _byGlobalId = Array.Empty<ComponentTypeInfo?>();
    private bool _locked;

    public IReadOnlyList<ComponentTypeInfo> Types => _types;

    /// <summary>Registers <typeparamref name="T"/>; a serializer is needed for checksums and snapshots.</summary>
    public ComponentTypeInfo<T> Register<T>(
        ComponentFlags flags = ComponentFlags.None,
        ComponentSerializer<T>? serializer = null,
        ComponentRemovedHook<T>? onRemoved = null) where T : unmanaged
    {
        if (_locked)
        {
            throw new InvalidOperationException($"Cannot register {typeof(T).Name}: the component registry is in use by a simulation.");
        }
        if (Find(ComponentTypeId<T>.Id) != null)
        {
            throw new ArgumentException($"Component {typeof(T).Name} is registered twice.");
        }
        var info = new ComponentTypeInfo<T>(flags, serializer, onRemoved) { RegistryIndex = _types.Count };
        _types.Add(info);
        if (_byGlobalId.Length <= info.GlobalId)
        {
            Array.Resize(ref _byGlobalId, info.GlobalId + 1);
        }
        _byGlobalId[info.GlobalId] = info;
        return info;
    }

    public bool IsRegistered<T>() where T : unmanaged => Find(ComponentTypeId<T>.Id) != null;

    public ComponentTypeInfo<T> Get<T>() where T : unmanaged =>
        Find(ComponentTypeId<T>.Id) as ComponentTypeInfo<T>
        ?? throw new InvalidOperationException($"Component {typeof(T).Name} is not registered with the simulation.");

    internal ComponentTypeInfo? Find(int globalId) => (uint)globalId < (uint)_byGlobalId.Length ? _byGlobalId[globalId] : null;

    /// <summary>Highest global id + 1 among the registered types: the size of a frame's storage table.</summary>
    internal int StorageTableSize => _byGlobalId.Length;

    internal void Lock() => _locked = true;
}
