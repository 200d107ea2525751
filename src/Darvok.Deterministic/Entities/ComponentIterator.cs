using System.Runtime.CompilerServices;
using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Entities;

/// <summary>One entity and its component, by reference, as an iteration yields it.</summary>
public readonly ref struct EntityComponent<T> where T : unmanaged
{
    public readonly EntityHandle Entity;
    public readonly ref T Component;

    internal EntityComponent(EntityHandle entity, ref T component)
    {
        Entity = entity;
        Component = ref component;
    }
}

/// <summary>
/// Walks a component type's slots in ascending order. Components removed during the walk are
/// skipped once reached; a component added during the walk is visited when its slot lies ahead.
/// </summary>
public ref struct ComponentIterator<T> where T : unmanaged
{
    private readonly ComponentStorage<T> _storage;
    private int _slot;

    internal ComponentIterator(ComponentStorage<T> storage)
    {
        _storage = storage;
        _slot = -1;
    }

    public readonly ComponentIterator<T> GetEnumerator() => this;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MoveNext()
    {
        // The arrays are read again at every step: an add during the walk may have grown them.
        var owners = _storage.Owners;
        int highWater = _storage.HighWater;
        while (++_slot < highWater)
        {
            if (owners[_slot].Raw != 0)
            {
                return true;
            }
        }
        return false;
    }

    public readonly EntityComponent<T> Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            _storage.NoteReference();
            return new(_storage.Owners[_slot], ref _storage.Data[_slot]);
        }
    }
}

/// <summary>Entities that have both components, walked in the first type's slot order.</summary>
public ref struct ComponentFilter<T1, T2> where T1 : unmanaged where T2 : unmanaged
{
    private readonly ComponentStorage<T1> _first;
    private readonly ComponentStorage<T2> _second;
    private int _slot;
    private int _secondSlot;

    internal ComponentFilter(ComponentStorage<T1> first, ComponentStorage<T2> second)
    {
        _first = first;
        _second = second;
        _slot = -1;
        _secondSlot = -1;
    }

    /// <summary>Advances to the next entity that has both components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Next(out EntityHandle entity)
    {
        // Storage arrays are read afresh at every call: an add during the walk may have grown them.
        var owners = _first.Owners;
        int highWater = System.Math.Min(_first.HighWater, owners.Length);
        int slot = _slot;
        while (++slot < highWater)
        {
            var owner = owners[slot];
            if (owner.Raw == 0)
            {
                continue;
            }
            int second = _second.SlotOfLive(owner.Index);
            if (second >= 0)
            {
                _slot = slot;
                _secondSlot = second;
                entity = owner;
                return true;
            }
        }
        _slot = slot;
        entity = EntityHandle.None;
        return false;
    }

    public readonly ref T1 Component1
    {
        get
        {
            _first.NoteReference();
            return ref _first.Data[_slot];
        }
    }

    public readonly ref T2 Component2
    {
        get
        {
            _second.NoteReference();
            return ref _second.Data[_secondSlot];
        }
    }
}

/// <summary>Entities that have all three components, walked in the first type's slot order.</summary>
public ref struct ComponentFilter<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    private ComponentFilter<T1, T2> _firstTwo;
    private readonly ComponentStorage<T3> _third;
    private int _thirdSlot;

    internal ComponentFilter(ComponentStorage<T1> first, ComponentStorage<T2> second, ComponentStorage<T3> third)
    {
        _firstTwo = new ComponentFilter<T1, T2>(first, second);
        _third = third;
        _thirdSlot = -1;
    }

    /// <summary>Advances to the next entity that has all three components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Next(out EntityHandle entity)
    {
        while (_firstTwo.Next(out entity))
        {
            _thirdSlot = _third.SlotOfLive(entity.Index);
            if (_thirdSlot >= 0)
            {
                return true;
            }
        }
        return false;
    }

    public readonly ref T1 Component1 => ref _firstTwo.Component1;

    public readonly ref T2 Component2 => ref _firstTwo.Component2;

    public readonly ref T3 Component3
    {
        get
        {
            _third.NoteReference();
            return ref _third.Data[_thirdSlot];
        }
    }
}
