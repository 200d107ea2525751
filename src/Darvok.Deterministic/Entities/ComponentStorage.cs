using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Entities;

/// <summary>
/// Storage of one component type in one frame: components in slots, each slot owned by an
/// entity or free. Iteration walks the slots in ascending order; a removed component frees its
/// slot and the next added one takes the most recently freed slot, so the order depends only on
/// the sequence of adds and removes, which is the same on every peer.
/// </summary>
internal abstract class ComponentStorage
{
    protected EntityHandle[] _owners = new EntityHandle[8];
    protected int[] _free = new int[8];
    protected int[] _slotOfEntity = new int[16];
    protected int _highWater;
    protected int _freeCount;
    protected int _count;
    protected int _sparseUsed;
    private long _version;

    protected ComponentStorage(ComponentTypeInfo info) => Info = info;

    /// <summary>
    /// Advances whenever the slot layout changes and whenever the frame hands out one of the
    /// components by reference (the holder may write through it). Values worked out from the
    /// contents, such as the physics queries' reach bound, hold while it stays the same.
    /// </summary>
    public long Version => _version;

    /// <summary>Notes that a component is being handed out by reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void NoteReference() => _version++;

    /// <summary>A value worked out from the contents by one subsystem, kept with the version and tick it holds for.</summary>
    public StorageDerivedValue Derived;

    public ComponentTypeInfo Info { get; }

    public int Count => _count;

    /// <summary>One past the highest slot ever used: iteration bound.</summary>
    public int HighWater => _highWater;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EntityHandle OwnerAt(int slot) => _owners[slot];

    /// <summary>The slot of the entity's component, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOf(EntityHandle entity)
    {
        int index = entity.Index;
        // _sparseUsed never exceeds the sparse array's length and a stored slot is always below
        // the owners' length, so the checks an indexer would add cannot fail here.
        if ((uint)index >= (uint)_sparseUsed)
        {
            return -1;
        }
        int slot = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_slotOfEntity), index) - 1;
        return slot >= 0 && Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_owners), slot).Raw == entity.Raw ? slot : -1;
    }

    /// <summary>
    /// The slot of a live entity's component, or −1, by index alone: a live handle taken from
    /// another storage needs no version check, because removing a component or destroying an
    /// entity clears its entry here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOfLive(int entityIndex) =>
        (uint)entityIndex < (uint)_sparseUsed
            ? Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_slotOfEntity), entityIndex) - 1
            : -1;

    public bool Has(EntityHandle entity) => SlotOf(entity) >= 0;

    /// <summary>Takes a slot for the entity; the caller has checked that it has none.</summary>
    protected int AllocateSlot(EntityHandle entity)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            slot = _highWater++;
            if (slot == _owners.Length)
            {
                Grow(_owners.Length * 2);
            }
        }
        _owners[slot] = entity;
        int index = entity.Index;
        if (index >= _slotOfEntity.Length)
        {
            Array.Resize(ref _slotOfEntity, System.Math.Max(index + 1, _slotOfEntity.Length * 2));
        }
        if (index >= _sparseUsed)
        {
            _sparseUsed = index + 1;
        }
        _slotOfEntity[index] = slot + 1;
        _count++;
        _version++;
        return slot;
    }

    protected void FreeSlot(int slot)
    {
        _slotOfEntity[_owners[slot].Index] = 0;
        _owners[slot] = EntityHandle.None;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }
        _free[_freeCount++] = slot;
        _count--;
        _version++;
    }

    /// <summary>Frees the slot without any hook; the frame has run the hooks already.</summary>
    public abstract void RemoveAt(int slot);

    protected virtual void Grow(int capacity) => Array.Resize(ref _owners, capacity);

    public abstract void CopyFrom(ComponentStorage other);

    public abstract void Clear();

    /// <summary>Runs the type's removal hook (if any) for the component in the slot.</summary>
    public abstract void InvokeRemovedHook(Frames.FrameBase frame, int slot);

    /// <summary>Raises the added or removed signal of this component type.</summary>
    public abstract void RaiseChangeSignal(Frames.FrameBase frame, EntityHandle entity, bool added);

    /// <summary>Writes or reads the slot layout and every component, so iteration order survives a snapshot.</summary>
    public abstract void Serialize(FrameSerializer serializer);

    protected void CopyLayoutFrom(ComponentStorage other)
    {
        if (_owners.Length < other._owners.Length)
        {
            Grow(other._owners.Length);
        }
        TableCopy.CopyUsed(other._owners, other._highWater, ref _owners, _highWater);
        TableCopy.CopyUsed(other._free, other._freeCount, ref _free, _freeCount);
        TableCopy.CopyUsed(other._slotOfEntity, other._sparseUsed, ref _slotOfEntity, _sparseUsed);
        _highWater = other._highWater;
        _freeCount = other._freeCount;
        _count = other._count;
        _sparseUsed = other._sparseUsed;
        _version++;
    }

    protected void ClearLayout()
    {
        _owners.AsSpan(0, _highWater).Clear();
        _slotOfEntity.AsSpan(0, _sparseUsed).Clear();
        _highWater = 0;
        _freeCount = 0;
        _count = 0;
        _sparseUsed = 0;
        _version++;
    }

    /// <summary>Writes or reads the slot table; after reading, the caller reads each live slot's data.</summary>
    protected void SerializeLayout(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        if (serializer.Writing)
        {
            serializer.WriteInt(_highWater);
            serializer.WriteInt(_freeCount);
            serializer.WriteInts(_free.AsSpan(0, _freeCount));
            serializer.WriteHandles(_owners.AsSpan(0, _highWater));
            return;
        }

        ClearLayout();
        int highWater = stream.ReadInt();
        int freeCount = stream.ReadInt();
        if (highWater < 0 || freeCount < 0 || freeCount > highWater || highWater > serializer.MaxSlots)
        {
            throw new BitStreamException($"Component {Info.Name}: slot table of {highWater} slots with {freeCount} free is not valid.");
        }
        if (_owners.Length < highWater)
        {
            Grow(System.Math.Max(highWater, _owners.Length * 2));
        }
        if (_free.Length < freeCount)
        {
            _free = new int[freeCount];
        }
        for (int i = 0; i < freeCount; i++)
        {
            int slot = stream.ReadInt();
            if ((uint)slot >= (uint)highWater)
            {
                throw new BitStreamException($"Component {Info.Name}: free slot {slot} is outside the table.");
            }
            _free[i] = slot;
        }
        _highWater = highWater;
        _freeCount = freeCount;
        for (int slot = 0; slot < highWater; slot++)
        {
            var owner = EntityHandle.FromRaw(stream.ReadULong());
            _owners[slot] = owner;
            if (!owner.IsValid)
            {
                continue;
            }
            int index = owner.Index;
            if ((uint)index >= (uint)serializer.MaxEntities)
            {
                throw new BitStreamException($"Component {Info.Name}: slot {slot} names entity index {index}, outside the entity table.");
            }
            if (index >= _slotOfEntity.Length)
            {
                Array.Resize(ref _slotOfEntity, System.Math.Max(index + 1, _slotOfEntity.Length * 2));
            }
            if (_slotOfEntity[index] != 0)
            {
                throw new BitStreamException($"Component {Info.Name}: entity index {index} owns two slots.");
            }
            _slotOfEntity[index] = slot + 1;
            _sparseUsed = System.Math.Max(_sparseUsed, index + 1);
            _count++;
        }
    }
}

/// <summary>Slot storage of the unmanaged component <typeparamref name="T"/>.</summary>
internal sealed class ComponentStorage<T> : ComponentStorage where T : unmanaged
{
    private T[] _data = new T[8];
    private readonly ComponentTypeInfo<T> _info;

    public ComponentStorage(ComponentTypeInfo<T> info) : base(info) => _info = info;

    /// <summary>The component in a slot that the caller got from this storage (so it is in range).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T DataAt(int slot) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_data), slot);

    public T[] Data => _data;

    public EntityHandle[] Owners => _owners;

    public ref T Add(EntityHandle entity, in T value)
    {
        int slot = AllocateSlot(entity);
        _data[slot] = value;
        return ref _data[slot];
    }

    public override void RemoveAt(int slot)
    {
        _data[slot] = default;
        FreeSlot(slot);
    }

    protected override void Grow(int capacity)
    {
        base.Grow(capacity);
        Array.Resize(ref _data, capacity);
    }

    public override void CopyFrom(ComponentStorage other)
    {
        var source = (ComponentStorage<T>)other;
        if (_data.Length < source._owners.Length)
        {
            Grow(source._owners.Length);
        }
        int oldHighWater = _highWater;
        CopyLayoutFrom(source);
        TableCopy.CopyUsed(source._data, source._highWater, ref _data, oldHighWater);
    }

    public override void Clear()
    {
        _data.AsSpan(0, _highWater).Clear();
        ClearLayout();
    }

    public override void InvokeRemovedHook(Frames.FrameBase frame, int slot)
    {
        if (_info.OnRemoved != null)
        {
            _info.OnRemoved(frame, _owners[slot], ref _data[slot]);
        }
    }

    public override void RaiseChangeSignal(Frames.FrameBase frame, EntityHandle entity, bool added)
    {
        if (added)
        {
            foreach (var handler in frame.Signals<Systems.ISignalOnComponentAdded<T>>())
            {
                handler.OnAdded(frame, entity, ref frame.Get<T>(entity));
            }
        }
        else
        {
            foreach (var handler in frame.Signals<Systems.ISignalOnComponentRemoved<T>>())
            {
                handler.OnRemoved(frame, entity, ref frame.Get<T>(entity));
            }
        }
    }

    public override void Serialize(FrameSerializer serializer)
    {
        var write = _info.Serializer
            ?? throw new InvalidOperationException($"Component {Info.Name} has no serializer registered.");
        if (!serializer.Writing)
        {
            _data.AsSpan(0, _highWater).Clear();
        }
        SerializeLayout(serializer);
        if (_info.IsMemoryImage && serializer.CanWriteRaw)
        {
            WriteImageRuns(serializer);
            return;
        }
        for (int slot = 0; slot < _highWater; slot++)
        {
            if (_owners[slot].IsValid)
            {
                write(ref _data[slot], serializer);
            }
        }
    }

    // Each run of occupied slots as one raw write: the bytes the serializer would have written
    // one component at a time, in the same order.
    private void WriteImageRuns(FrameSerializer serializer)
    {
        var owners = _owners;
        int end = _highWater;
        int slot = 0;
        while (slot < end)
        {
            if (owners[slot].Raw == 0)
            {
                slot++;
                continue;
            }
            int start = slot;
            while (slot < end && owners[slot].Raw != 0)
            {
                slot++;
            }
            serializer.WriteRaw(MemoryMarshal.AsBytes(_data.AsSpan(start, slot - start)));
        }
    }
}
