using System.Runtime.InteropServices;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Events;

/// <summary>One raised event as the buffer holds it: type, parent, tick and the struct's bytes.</summary>
public readonly ref struct EventRecord
{
    public EventRecord(int typeId, int parentId, int tick, ReadOnlySpan<byte> payload)
    {
        TypeId = typeId;
        ParentId = parentId;
        Tick = tick;
        Payload = payload;
    }

    public int TypeId { get; }

    public int ParentId { get; }

    public int Tick { get; }

    /// <summary>The event struct's bytes.</summary>
    public ReadOnlySpan<byte> Payload { get; }

    public bool Is<T>() where T : unmanaged, ISimulationEvent => TypeId == T.EventId;

    /// <summary>Reads the payload as <typeparamref name="T"/>, which must be the event's type or its parent.</summary>
    public T Read<T>() where T : unmanaged, ISimulationEvent
    {
        if (T.EventId != TypeId && T.EventId != ParentId)
        {
            throw new InvalidOperationException($"Event {TypeId} cannot be read as {typeof(T).Name} (id {T.EventId}).");
        }
        return MemoryMarshal.Read<T>(Payload[..System.Runtime.CompilerServices.Unsafe.SizeOf<T>()]);
    }

    /// <summary>Same type, same tick and the same field values.</summary>
    public bool SameAs(in EventRecord other) => TypeId == other.TypeId && Tick == other.Tick && Payload.SequenceEqual(other.Payload);

    /// <summary>A 64-bit digest of the identity, equal for events that are <see cref="SameAs"/>.</summary>
    public ulong IdentityHash()
    {
        ulong crc = Crc64.UpdateUInt32(0, (uint)TypeId);
        crc = Crc64.UpdateUInt32(crc, (uint)Tick);
        return Crc64.Compute(Payload, crc);
    }
}
