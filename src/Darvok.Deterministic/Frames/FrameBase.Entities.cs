using System.Runtime.CompilerServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Entities;

namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    private readonly ComponentStorage?[] _storages;
    private readonly ComponentStorage[] _storageList;

    // Entity slots: a slot's version is positive while its entity lives and negated once it is
    // destroyed, so the next entity in the slot gets the next version and old handles go stale.
    private int[] _versions = new int[16];
    private int _entityHighWater;
    private int[] _freeEntities = new int[16];
    private int _freeEntityCount;
    private int _entityCount;

    /// <summary>Live entities.</summary>
    public int EntityCount => _entityCount;

    /// <summary>One past the highest entity slot ever used.</summary>
    public int EntityCapacityUsed => _entityHighWater;

    /// <summary>A new entity with no components. Freed slots are reused most-recent first.</summary>
    public EntityHandle Create()
    {
        int index;
        if (_freeEntityCount > 0)
        {
            index = _freeEntities[--_freeEntityCount];
        }
        else
        {
            index = _entityHighWater++;
            if (index == _versions.Length)
            {
                Array.Resize(ref _versions, _versions.Length * 2);
            }
        }
        int version = -_versions[index] + 1;
        if (version <= 0)
        {
            version = 1;
        }
        _versions[index] = version;
        _entityCount++;
        return new EntityHandle(index, version);
    }

    /// <summary>Whether the handle names a live entity (not a destroyed one, not a stale version).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(EntityHandle entity)
    {
        int index = entity.Index;
        return (uint)index < (uint)_entityHighWater && _versions[index] == entity.Version && entity.Version > 0;
    }

    /// <summary>
    /// Removes every component (registry order, each with its removed signal and removal hook) and frees
    /// the entity. Safe inside an iteration: the removed components are skipped from then on.
    /// Destroying a dead or stale handle does nothing and returns false.
    /// </summary>
    public bool Destroy(EntityHandle entity)
    {
        if (!Exists(entity))
        {
            return false;
        }
        foreach (var storage in _storageList)
        {
            int slot = storage.SlotOf(entity);
            if (slot >= 0)
            {
                RemoveFromStorage(storage, entity, slot);
            }
        }
        int index = entity.Index;
        _versions[index] = -_versions[index];
        if (_freeEntityCount == _freeEntities.Length)
        {
            Array.Resize(ref _freeEntities, _freeEntities.Length * 2);
        }
        _freeEntities[_freeEntityCount++] = index;
        _entityCount--;
        return true;
    }

    /// <summary>Adds a component; fails when the entity is dead, already has one, or a singleton exists.</summary>
    public ref T Add<T>(EntityHandle entity, in T value = default) where T : unmanaged
    {
        var storage = Storage<T>();
        CheckExists(entity);
        if (storage.SlotOf(entity) >= 0)
        {
            throw new InvalidOperationException($"{entity} already has a {typeof(T).Name}.");
        }
        if (storage.Info.IsSingleton && storage.Count > 0)
        {
            throw new InvalidOperationException($"{typeof(T).Name} is a singleton and one already exists.");
        }
        storage.Add(entity, in value);
        storage.RaiseChangeSignal(this, entity, added: true);
        // A handler of the added signal may have removed it again, or grown the storage.
        int slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            throw new InvalidOperationException($"The {typeof(T).Name} added to {entity} was removed by a handler of its added signal.");
        }
        storage.NoteReference();
        return ref storage.DataAt(slot);
    }

    /// <summary>Adds the component or overwrites the existing one (no added signal then).</summary>
    public ref T Set<T>(EntityHandle entity, in T value) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            return ref Add(entity, value);
        }
        storage.NoteReference();
        ref T component = ref storage.DataAt(slot);
        component = value;
        return ref component;
    }

    /// <summary>The component by reference; fails when the entity lacks it. The reference stays valid until a component of the same type is added.</summary>
    public ref T Get<T>(EntityHandle entity) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            throw new InvalidOperationException(Exists(entity)
                ? $"{entity} has no {typeof(T).Name}."
                : $"{entity} does not exist (asked for its {typeof(T).Name}).");
        }
        storage.NoteReference();
        return ref storage.DataAt(slot);
    }

    public bool TryGet<T>(EntityHandle entity, out T value) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            value = default;
            return false;
        }
        value = storage.DataAt(slot);
        return true;
    }

    /// <summary>The component by reference, or a null reference (check with <see cref="Unsafe.IsNullRef{T}(ref readonly T)"/>).</summary>
    public ref T TryGetRef<T>(EntityHandle entity, out bool found) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = storage.SlotOf(entity);
        found = slot >= 0;
        if (!found)
        {
            return ref Unsafe.NullRef<T>();
        }
        storage.NoteReference();
        return ref storage.DataAt(slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has<T>(EntityHandle entity) where T : unmanaged => Storage<T>().SlotOf(entity) >= 0;

    /// <summary>Removes the component (removed signal, then the removal hook); false when there was none.</summary>
    public bool Remove<T>(EntityHandle entity) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            return false;
        }
        RemoveFromStorage(storage, entity, slot);
        return true;
    }

    public int ComponentCount<T>() where T : unmanaged => Storage<T>().Count;

    /// <summary>The singleton component by reference; fails when none exists.</summary>
    public ref T GetSingleton<T>() where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = FirstSlot(storage);
        if (slot < 0)
        {
            throw new InvalidOperationException($"No {typeof(T).Name} exists in the frame.");
        }
        storage.NoteReference();
        return ref storage.DataAt(slot);
    }

    public bool TryGetSingleton<T>(out T value) where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = FirstSlot(storage);
        value = slot >= 0 ? storage.DataAt(slot) : default;
        return slot >= 0;
    }

    /// <summary>The entity that carries the singleton, or <see cref="EntityHandle.None"/>.</summary>
    public EntityHandle GetSingletonEntity<T>() where T : unmanaged
    {
        var storage = Storage<T>();
        int slot = FirstSlot(storage);
        return slot >= 0 ? storage.OwnerAt(slot) : EntityHandle.None;
    }

    /// <summary>Every entity with a <typeparamref name="T"/>, in storage order; use with foreach.</summary>
    public ComponentIterator<T> Iterate<T>() where T : unmanaged => new(Storage<T>());

    /// <summary>Entities with all of the given components, in the first type's storage order.</summary>
    public ComponentFilter<T1, T2> Filter<T1, T2>() where T1 : unmanaged where T2 : unmanaged =>
        new(Storage<T1>(), Storage<T2>());

    /// <inheritdoc cref="Filter{T1, T2}"/>
    public ComponentFilter<T1, T2, T3> Filter<T1, T2, T3>() where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        new(Storage<T1>(), Storage<T2>(), Storage<T3>());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ComponentStorage<T> Storage<T>() where T : unmanaged =>
        FindStorage<T>() ?? throw new InvalidOperationException($"Component {typeof(T).Name} is not registered with the simulation.");

    /// <summary>The storage of a component type, or null when the simulation did not register it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ComponentStorage<T>? FindStorage<T>() where T : unmanaged
    {
        int id = ComponentTypeId<T>.Id;
        var storages = _storages;
        return (uint)id < (uint)storages.Length ? Unsafe.As<ComponentStorage<T>?>(storages[id]) : null;
    }

    private static int FirstSlot(ComponentStorage storage)
    {
        for (int slot = 0; slot < storage.HighWater; slot++)
        {
            if (storage.OwnerAt(slot).IsValid)
            {
                return slot;
            }
        }
        return -1;
    }

    private void RemoveFromStorage(ComponentStorage storage, EntityHandle entity, int slot)
    {
        // Listeners see the component as it was; the type's own hook then releases what it
        // owns (heap lists), and the data goes last. A handler may itself have removed it.
        storage.RaiseChangeSignal(this, entity, added: false);
        slot = storage.SlotOf(entity);
        if (slot < 0)
        {
            return;
        }
        storage.InvokeRemovedHook(this, slot);
        slot = storage.SlotOf(entity);
        if (slot >= 0)
        {
            storage.RemoveAt(slot);
        }
    }

    private void CheckExists(EntityHandle entity)
    {
        if (!Exists(entity))
        {
            throw new InvalidOperationException($"{entity} does not exist.");
        }
    }

    private void CopyEntitiesFrom(FrameBase other)
    {
        TableCopy.CopyUsed(other._versions, other._entityHighWater, ref _versions, _entityHighWater);
        TableCopy.CopyUsed(other._freeEntities, other._freeEntityCount, ref _freeEntities, _freeEntityCount);
        _entityHighWater = other._entityHighWater;
        _freeEntityCount = other._freeEntityCount;
        _entityCount = other._entityCount;
        for (int i = 0; i < _storageList.Length; i++)
        {
            _storageList[i].CopyFrom(other._storageList[i]);
        }
    }
}
