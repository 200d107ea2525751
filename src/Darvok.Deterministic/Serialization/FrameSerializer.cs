using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Heap;
using Darvok.Deterministic.Math;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// Writes or reads a frame's state through a bit stream: the same code path serves snapshots
/// (a storing stream) and checksums (a <see cref="FrameChecksumerBitStream"/>).
/// </summary>
public sealed class FrameSerializer
{
    /// <summary>Upper bound on table sizes accepted while reading, so a hostile snapshot cannot ask for unbounded memory.</summary>
    public const int DEFAULT_MAX_ENTITIES = 1 << 20;

    // Set when the stream is a checksum stream: the primitives below then call the sealed
    // stream directly, which the JIT inlines, instead of going through the virtual writes. A
    // frame checksum writes thousands of values, so this is most of its cost.
    private readonly FrameChecksumerBitStream? _checksum;

    // Whether a run of full-width values may go to the stream as their little-endian bytes in one
    // write: true for the checksum stream and for a plain bit stream, whose byte runs are the same
    // bits as the values written one by one; a subclass could see its values differently.
    private readonly bool _rawRunsMatchValues;

    public FrameSerializer(BitStream stream, bool writing)
    {
        Stream = stream ?? throw new ArgumentNullException(nameof(stream));
        Writing = writing;
        stream.Writing = writing;
        _checksum = stream as FrameChecksumerBitStream;
        _rawRunsMatchValues = BitConverter.IsLittleEndian && (_checksum != null || stream.GetType() == typeof(BitStream));
    }

    public BitStream Stream { get; private set; }

    public bool Writing { get; private set; }

    public bool Reading => !Writing;

    /// <summary>The frame being written or read; set while a frame is attached.</summary>
    public FrameBase? Frame { get; private set; }

    public int MaxEntities { get; set; } = DEFAULT_MAX_ENTITIES;

    public int MaxSlots => MaxEntities;

    public int MaxListLength { get; set; } = 1 << 16;

    /// <summary>Rewinds the stream and switches direction.</summary>
    public void Reset(bool writing)
    {
        Writing = writing;
        Stream.Writing = writing;
        Stream.Reset();
    }

    public void Attach(FrameBase frame) => Frame = frame;

    public void Detach() => Frame = null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref bool value)
    {
        if (_checksum != null)
        {
            _checksum.WriteBool(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref byte value)
    {
        if (_checksum != null)
        {
            _checksum.WriteByte(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref int value)
    {
        if (_checksum != null)
        {
            _checksum.WriteInt(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref uint value)
    {
        if (_checksum != null)
        {
            _checksum.WriteUInt(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref long value)
    {
        if (_checksum != null)
        {
            _checksum.WriteLong(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref ulong value)
    {
        if (_checksum != null)
        {
            _checksum.WriteULong(value);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref Fixed64 value)
    {
        if (_checksum != null)
        {
            _checksum.WriteLong(value.RawValue);
        }
        else
        {
            Stream.Serialize(ref value);
        }
    }

    /// <summary>Writes a 32-bit value (the serializer must be writing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt(int value)
    {
        if (_checksum != null)
        {
            _checksum.WriteInt(value);
        }
        else
        {
            Stream.WriteInt(value);
        }
    }

    /// <summary>Writes a 64-bit value (the serializer must be writing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteULong(ulong value)
    {
        if (_checksum != null)
        {
            _checksum.WriteULong(value);
        }
        else
        {
            Stream.WriteULong(value);
        }
    }

    /// <summary>
    /// True while writing to a stream that takes a run of 32- and 64-bit values (and bytes) as
    /// their little-endian bytes, exactly as if each had been written on its own; see <see cref="WriteRaw"/>.
    /// </summary>
    public bool CanWriteRaw => Writing && _rawRunsMatchValues;

    /// <summary>
    /// Writes <paramref name="bytes"/>, the in-memory image of consecutive 32-bit, 64-bit and byte
    /// values, in one go; only when <see cref="CanWriteRaw"/>. Booleans and values narrower than
    /// their field must still be written one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (!CanWriteRaw)
        {
            ThrowNoRawWrites();
        }
        if (_checksum != null)
        {
            _checksum.WriteBytes(bytes);
        }
        else
        {
            Stream.WriteBytes(bytes);
        }
    }

    /// <summary>The longest run <see cref="TryReserveRaw"/> hands out.</summary>
    public const int MAX_RESERVED_RAW_BYTES = FrameChecksumerBitStream.MAX_RESERVED_BYTES;

    /// <summary>
    /// While writing to a checksum stream on a little-endian machine, hands out the next
    /// <paramref name="length"/> bytes (at most <see cref="MAX_RESERVED_RAW_BYTES"/>) for the caller
    /// to fill, before any other write, with what <see cref="WriteRaw"/> would have been given; the
    /// run then needs no copy. False for any other stream, which takes <see cref="WriteRaw"/> instead.
    /// </summary>
    public bool TryReserveRaw(int length, out Span<byte> run)
    {
        if (_checksum != null && CanWriteRaw && (uint)length <= MAX_RESERVED_RAW_BYTES)
        {
            run = _checksum.Reserve(length);
            return true;
        }
        run = default;
        return false;
    }

    /// <summary>Writes each value as <see cref="WriteInt"/> would (the serializer must be writing).</summary>
    public void WriteInts(ReadOnlySpan<int> values)
    {
        if (CanWriteRaw)
        {
            WriteRaw(MemoryMarshal.AsBytes(values));
            return;
        }
        foreach (int value in values)
        {
            Stream.WriteInt(value);
        }
    }

    /// <summary>Writes each handle's raw value as <see cref="WriteULong"/> would (the serializer must be writing).</summary>
    public void WriteHandles(ReadOnlySpan<EntityHandle> handles)
    {
        var raw = MemoryMarshal.Cast<EntityHandle, ulong>(handles);
        if (CanWriteRaw)
        {
            WriteRaw(MemoryMarshal.AsBytes(raw));
            return;
        }
        foreach (ulong value in raw)
        {
            Stream.WriteULong(value);
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNoRawWrites() =>
        throw new InvalidOperationException("Raw byte runs are written only while writing to a checksum stream or a plain bit stream on a little-endian machine.");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref EntityHandle value)
    {
        ulong raw = value.Raw;
        Serialize(ref raw);
        value = EntityHandle.FromRaw(raw);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref AssetGuid value)
    {
        ulong raw = value.Value;
        Serialize(ref raw);
        value = new AssetGuid(raw);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize<T>(ref AssetRef<T> value) where T : Assets.AssetObject
    {
        ulong raw = value.Id.Value;
        Serialize(ref raw);
        value = new AssetRef<T>(new AssetGuid(raw));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref EntityPrototypeRef value)
    {
        ulong raw = value.Id.Value;
        Serialize(ref raw);
        value = new EntityPrototypeRef(new AssetGuid(raw));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref PlayerSlot value)
    {
        int raw = value.Index;
        Serialize(ref raw);
        value = raw;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref Bool32 value)
    {
        int raw = value.Value;
        Serialize(ref raw);
        value = raw != 0;
    }

    public void Serialize(ref ButtonState value)
    {
        byte state = value.RawState;
        int tick = value.RawTick;
        Serialize(ref state);
        Serialize(ref tick);
        value.RawState = state;
        value.RawTick = tick;
    }

    public void Serialize(ref FixedVector2 value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
    }

    public void Serialize(ref FixedVector3 value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
    }

    public void Serialize(ref FixedQuaternion value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
        Serialize(ref value.W);
    }

    /// <summary>
    /// Element by element through the registered element serializer; an array of a type whose
    /// memory image is what it writes goes as one run when the stream takes runs.
    /// </summary>
    public void SerializeArray<T>(Span<T> elements)
    {
        if (ElementSerializers.IsRawImage<T>() && CanWriteRaw)
        {
            WriteRaw(MemoryMarshal.CreateReadOnlySpan(
                ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(elements)), elements.Length * Unsafe.SizeOf<T>()));
            return;
        }
        var element = ElementSerializers.Get<T>();
        for (int i = 0; i < elements.Length; i++)
        {
            element(ref elements[i], this);
        }
    }

    /// <summary>
    /// A heap list as a presence bit, a count and its elements. Reading allocates a new list in
    /// the attached frame's heap, so pointers never travel, only contents.
    /// </summary>
    public void SerializeList<T>(ref HeapList<T> list) where T : unmanaged
    {
        var frame = Frame ?? throw new InvalidOperationException("A heap list is serialized only while a frame is attached.");
        var element = ElementSerializers.Get<T>();
        if (Writing)
        {
            bool present = !list.IsNull;
            Serialize(ref present);
            if (!present)
            {
                return;
            }
            var view = frame.ResolveList(list);
            int count = view.Count;
            WriteInt(count);
            for (int i = 0; i < count; i++)
            {
                var value = view[i];
                element(ref value, this);
            }
            return;
        }

        list = default;
        if (!Stream.ReadBool())
        {
            return;
        }
        int length = Stream.ReadInt();
        if (length < 0 || length > MaxListLength)
        {
            throw new BitStreamException($"A heap list of {length} elements is not valid (at most {MaxListLength}).");
        }
        list = frame.AllocateList<T>(length);
        var target = frame.ResolveList(list);
        for (int i = 0; i < length; i++)
        {
            T value = default;
            element(ref value, this);
            target.Add(value);
        }
    }

    public void SerializeList(ref EntityHandleList list)
    {
        var inner = list.List;
        SerializeList(ref inner);
        list.List = inner;
    }
}
