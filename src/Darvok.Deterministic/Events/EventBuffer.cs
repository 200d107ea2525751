using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Events;

/// <summary>
/// The events raised while one tick was simulated, in raise order. The runner harvests it after
/// the tick; frames do not copy it, because events belong to the simulation of a tick, not to
/// the state.
/// </summary>
public sealed class EventBuffer
{
    private struct Entry
    {
        public int TypeId;
        public int ParentId;
        public int Tick;
        public int Offset;
        public int Length;
    }

    private byte[] _payload = new byte[1024];
    private int _payloadLength;
    private Entry[] _entries = new Entry[32];
    private int _count;

    public int Count => _count;

    public EventRecord this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            ref var entry = ref _entries[index];
            return new EventRecord(entry.TypeId, entry.ParentId, entry.Tick, _payload.AsSpan(entry.Offset, entry.Length));
        }
    }

    /// <summary>Appends an event; the frame has decided that it may be raised in this tick.</summary>
    public void Add<T>(int tick, in T ev) where T : unmanaged, ISimulationEvent
    {
        int size = Unsafe.SizeOf<T>();
        if (_payloadLength + size > _payload.Length)
        {
            Array.Resize(ref _payload, System.Math.Max(_payload.Length * 2, _payloadLength + size));
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }
        var copy = ev;
        MemoryMarshal.Write(_payload.AsSpan(_payloadLength, size), in copy);
        _entries[_count++] = new Entry { TypeId = T.EventId, ParentId = T.ParentId, Tick = tick, Offset = _payloadLength, Length = size };
        _payloadLength += size;
    }

    /// <summary>Appends a copy of a record from another buffer.</summary>
    public void Add(in EventRecord record)
    {
        int size = record.Payload.Length;
        if (_payloadLength + size > _payload.Length)
        {
            Array.Resize(ref _payload, System.Math.Max(_payload.Length * 2, _payloadLength + size));
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }
        record.Payload.CopyTo(_payload.AsSpan(_payloadLength));
        _entries[_count++] = new Entry { TypeId = record.TypeId, ParentId = record.ParentId, Tick = record.Tick, Offset = _payloadLength, Length = size };
        _payloadLength += size;
    }

    /// <summary>Whether an event with the same identity is in the buffer.</summary>
    public bool Contains(in EventRecord record)
    {
        for (int i = 0; i < _count; i++)
        {
            if (this[i].SameAs(record))
            {
                return true;
            }
        }
        return false;
    }

    public void CopyFrom(EventBuffer other)
    {
        Clear();
        for (int i = 0; i < other._count; i++)
        {
            Add(other[i]);
        }
    }

    public void Clear()
    {
        _count = 0;
        _payloadLength = 0;
    }
}
