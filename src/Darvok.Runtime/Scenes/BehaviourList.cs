namespace Darvok.Runtime.Scenes;

/// <summary>
/// An ordered list of behaviours that tolerates adds and removes while it is being walked: removed
/// entries leave a hole that is compacted after the walk, added ones join at the end.
/// </summary>
internal sealed class BehaviourList(bool late)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walkers;

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        SetSlot(behaviour, _count);
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = late ? behaviour.LateUpdateSlot : behaviour.UpdateSlot;
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        _holes++;
        SetSlot(behaviour, -1);
    }

    /// <summary>Calls <paramref name="visit"/> on each entry present when the walk began.</summary>
    public void Walk(Action<Behaviour> visit)
    {
        _walkers++;
        var end = _count;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var behaviour = _items[i];
                if (behaviour is not null)
                {
                    visit(behaviour);
                }
            }
        }
        finally
        {
            _walkers--;
        }
        if (_walkers == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_walkers > 0 || _holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }
            _items[write] = behaviour;
            SetSlot(behaviour, write);
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private void SetSlot(Behaviour behaviour, int slot)
    {
        if (late)
        {
            behaviour.LateUpdateSlot = slot;
        }
        else
        {
            behaviour.UpdateSlot = slot;
        }
    }
}
