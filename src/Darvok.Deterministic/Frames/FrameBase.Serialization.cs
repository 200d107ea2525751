using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Frames;

public partial class FrameBase
{
    /// <summary>
    /// Writes or reads the frame's globals. The engine writes its own state (map, delta time, the
    /// generator, the enabled systems); a game with globals overrides this and writes its
    /// fields and the engine's in the order it declares.
    /// </summary>
    public virtual void SerializeGlobals(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        serializer.Serialize(ref _state.Map);
        serializer.Serialize(ref _state.DeltaTime);
        SerializeRandom(serializer);
        SerializeSystems(serializer);
        SerializePhysicsState(serializer);
    }

    /// <summary>The physics scene's state kept between ticks (the trigger overlaps).</summary>
    protected void SerializePhysicsState(FrameSerializer serializer) =>
        TriggerOverlapState3D.Serialize(serializer, ref _state.TriggerOverlaps3D);

    /// <summary>The generator's state and increment.</summary>
    protected void SerializeRandom(FrameSerializer serializer)
    {
        serializer.Serialize(ref _state.Rng.State);
        serializer.Serialize(ref _state.Rng.Inc);
    }

    /// <summary>The 256-bit set of enabled systems.</summary>
    protected void SerializeSystems(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        serializer.Serialize(ref _state.Systems.Bits0);
        serializer.Serialize(ref _state.Systems.Bits1);
        serializer.Serialize(ref _state.Systems.Bits2);
        serializer.Serialize(ref _state.Systems.Bits3);
    }

    /// <summary>
    /// Writes or reads every entity slot, then every component type in registry order with its
    /// slot table, so that a frame read back iterates exactly as the frame that was written.
    /// </summary>
    public void SerializeEntities(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        if (serializer.Writing)
        {
            serializer.WriteInt(_entityHighWater);
            serializer.WriteInts(_versions.AsSpan(0, _entityHighWater));
            serializer.WriteInt(_freeEntityCount);
            serializer.WriteInts(_freeEntities.AsSpan(0, _freeEntityCount));
        }
        else
        {
            ReadEntityTable(serializer);
        }
        foreach (var storage in _storageList)
        {
            storage.Serialize(serializer);
        }
    }

    /// <summary>Entities, then globals: the frame's tick state as a snapshot holds it.</summary>
    public void SerializeState(FrameSerializer serializer)
    {
        serializer.Attach(this);
        try
        {
            if (serializer.Reading)
            {
                Heap.Clear();
            }
            SerializeEntities(serializer);
            SerializeGlobals(serializer);
        }
        finally
        {
            serializer.Detach();
        }
    }

    /// <summary>
    /// The CRC-64 of the tick: seeded with the tick number, over the globals and then every
    /// entity and component.
    /// </summary>
    public ulong CalculateChecksum(FrameSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        if (!serializer.Writing)
        {
            throw new ArgumentException("Serializer needs to be in Serialize mode", nameof(serializer));
        }
        if (serializer.Stream is not FrameChecksumerBitStream checksum)
        {
            throw new InvalidOperationException($"Serializer's stream needs to be of FrameChecksumerBitStream type (is: {serializer.Stream.GetType().Name})");
        }
        serializer.Reset(writing: true);
        checksum.Reset((ulong)(uint)Number);
        serializer.Attach(this);
        try
        {
            SerializeGlobals(serializer);
            SerializeEntities(serializer);
            return checksum.Checksum;
        }
        finally
        {
            serializer.Detach();
        }
    }

    private FrameSerializer? _checksumSerializer;

    /// <summary>The checksum through a serializer this frame keeps, so repeated checksums allocate nothing.</summary>
    public ulong CalculateChecksum() =>
        CalculateChecksum(_checksumSerializer ??= new FrameSerializer(new FrameChecksumerBitStream(), writing: true));

    private void ReadEntityTable(FrameSerializer serializer)
    {
        var stream = serializer.Stream;
        int highWater = stream.ReadInt();
        if (highWater < 0 || highWater > serializer.MaxEntities)
        {
            throw new BitStreamException($"An entity table of {highWater} slots is not valid (at most {serializer.MaxEntities}).");
        }
        if (_versions.Length < highWater)
        {
            _versions = new int[System.Math.Max(highWater, _versions.Length * 2)];
        }
        _versions.AsSpan().Clear();
        int alive = 0;
        for (int i = 0; i < highWater; i++)
        {
            int version = stream.ReadInt();
            _versions[i] = version;
            if (version > 0)
            {
                alive++;
            }
        }
        int freeCount = stream.ReadInt();
        if (freeCount < 0 || freeCount > highWater)
        {
            throw new BitStreamException($"A free list of {freeCount} entities does not fit a table of {highWater}.");
        }
        if (_freeEntities.Length < freeCount)
        {
            _freeEntities = new int[freeCount];
        }
        for (int i = 0; i < freeCount; i++)
        {
            int index = stream.ReadInt();
            if ((uint)index >= (uint)highWater || _versions[index] > 0)
            {
                throw new BitStreamException($"Free entity slot {index} is outside the table or still alive.");
            }
            _freeEntities[i] = index;
        }
        _entityHighWater = highWater;
        _freeEntityCount = freeCount;
        _entityCount = alive;
    }
}
