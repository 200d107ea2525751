using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Physics;

/// <summary>
/// Hits of one query, kept in order, in storage the caller owns and reuses. The order: a line
/// cast by distance, then static geometry before entities, then by static index or by entity
/// index and version; an overlap the same without the distance. When more hits arrive than the
/// buffer holds, the last ones in that order are dropped and <see cref="Truncated"/> is set.
/// </summary>
public sealed class PhysicsHitBuffer3D
{
    private readonly PhysicsHit3D[] _hits;

    public PhysicsHitBuffer3D(int capacity = 64)
    {
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A hit buffer holds at least one hit.");
        }
        _hits = new PhysicsHit3D[capacity];
    }

    public int Capacity => _hits.Length;

    public int Count { get; private set; }

    /// <summary>Whether the last query found more hits than fit.</summary>
    public bool Truncated { get; private set; }

    public ref readonly PhysicsHit3D this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The buffer holds {Count} hits.");
            }
            return ref _hits[index];
        }
    }

    public ReadOnlySpan<PhysicsHit3D> Hits => _hits.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        Truncated = false;
    }

    /// <summary>Puts the hit in its place in the order.</summary>
    internal void Insert(in PhysicsHit3D hit, bool byDistance)
    {
        int position = Count;
        while (position > 0 && Precedes(in hit, in _hits[position - 1], byDistance))
        {
            position--;
        }
        if (position == _hits.Length)
        {
            Truncated = true;
            return;
        }
        int last = Count == _hits.Length ? Count - 1 : Count;
        if (Count == _hits.Length)
        {
            Truncated = true;
        }
        else
        {
            Count++;
        }
        for (int i = last; i > position; i--)
        {
            _hits[i] = _hits[i - 1];
        }
        _hits[position] = hit;
    }

    private static bool Precedes(in PhysicsHit3D a, in PhysicsHit3D b, bool byDistance)
    {
        if (byDistance && a.Distance != b.Distance)
        {
            return a.Distance < b.Distance;
        }
        if (a.IsStatic != b.IsStatic)
        {
            return a.IsStatic;
        }
        if (a.IsStatic)
        {
            return a.StaticIndex < b.StaticIndex;
        }
        return EntityOrder.Key(a.Entity) < EntityOrder.Key(b.Entity);
    }
}
