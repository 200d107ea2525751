using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// Reads and writes values bit by bit over a byte buffer, either one it owns and grows or a fixed
/// one it is given.
/// </summary>
/// <remarks>
/// <para>Bit order: bits fill each byte from the least significant bit up, and a value of several
/// bits is stored least significant bit first. A value written at a byte boundary therefore lands
/// as its little-endian bytes; at any other position it is the same bit sequence shifted.</para>
/// <para>Every stream starts in <see cref="Writing"/> mode. The typed Write and Read methods work
/// in either mode; the two-way <c>Serialize</c> methods follow the mode.</para>
/// <para>A write either fits completely or throws <see cref="BitStreamException"/> before
/// touching the buffer, and a read checks the bits it needs before it consumes or allocates
/// anything, so a hostile message can neither overrun the buffer nor ask for unbounded memory.</para>
/// </remarks>
public partial class BitStream
{
    /// <summary>The largest buffer a growable stream reaches: its size in bits must fit an int.</summary>
    public const int MAX_CAPACITY_BYTES = int.MaxValue / 8;

    private const int DEFAULT_INITIAL_CAPACITY_BYTES = 64;

    private byte[] _buffer;
    private int _capacityBits;
    private int _position;

    // Bits at and after this position were not written since the last reset, so a write that
    // ends here clears the rest of its last byte: the bytes handed out then never carry bits left
    // over from an earlier use of the buffer.
    private int _writtenEnd;
    private bool _writing = true;
    private bool _growable;
    private readonly bool _storesNothing;

    /// <summary>A growable stream that owns its buffer, starting small and doubling as needed.</summary>
    public BitStream()
        : this(DEFAULT_INITIAL_CAPACITY_BYTES)
    {
    }

    /// <summary>A growable stream that owns its buffer, starting at the given size.</summary>
    public BitStream(int initialCapacityBytes)
    {
        if ((uint)initialCapacityBytes > MAX_CAPACITY_BYTES)
            throw new ArgumentOutOfRangeException(nameof(initialCapacityBytes), initialCapacityBytes,
                $"The initial capacity must be between 0 and {MAX_CAPACITY_BYTES} bytes.");
        _buffer = initialCapacityBytes == 0 ? [] : new byte[initialCapacityBytes];
        _capacityBits = initialCapacityBytes * 8;
        _growable = true;
    }

    /// <summary>A fixed stream over the whole of <paramref name="buffer"/>.</summary>
    public BitStream(byte[] buffer)
        : this(buffer, buffer?.Length ?? 0)
    {
    }

    /// <summary>A fixed stream over the first <paramref name="byteLength"/> bytes of <paramref name="buffer"/>.</summary>
    public BitStream(byte[] buffer, int byteLength)
    {
        _buffer = [];
        SetBufferCore(buffer, byteLength);
    }

    /// <summary>A stream with no buffer at all, for subclasses that consume what is written.</summary>
    private protected BitStream(bool storesNothing)
    {
        _buffer = [];
        _storesNothing = storesNothing;
    }

    public bool Writing
    {
        get => _writing;
        set
        {
            if (!value && _storesNothing)
                throw new InvalidOperationException($"{GetType().Name} only writes; it keeps nothing to read.");
            _writing = value;
        }
    }

    public bool Reading
    {
        get => !_writing;
        set => Writing = !value;
    }

    /// <summary>True for a stream over a caller's buffer, which never grows.</summary>
    public bool IsFixedSize => !_growable && !_storesNothing;

    /// <summary>The position in bits from the start of the buffer.</summary>
    /// <remarks>
    /// Any position up to <see cref="CapacityBits"/> may be set; a growable stream grows to reach a
    /// position beyond its current buffer.
    /// </remarks>
    public int Position
    {
        get => _position;
        set
        {
            if (_storesNothing)
            {
                if (value != 0)
                    throw new InvalidOperationException($"{GetType().Name} stores nothing, so its position stays 0.");
                return;
            }
            int limit = _growable ? MAX_CAPACITY_BYTES * 8 : _capacityBits;
            if ((uint)value > (uint)limit)
                throw new ArgumentOutOfRangeException(nameof(value), value,
                    $"The bit position must be between 0 and {limit} bits.");
            if (value > _capacityBits)
                Grow(value, "the position");
            _position = value;
        }
    }

    /// <summary>The bytes that hold every bit up to <see cref="Position"/>.</summary>
    public int BytesRequired => (int)(((long)_position + 7) >> 3);

    /// <summary>The bits available: the fixed length, or the current size of a growable buffer.</summary>
    public int CapacityBits => _capacityBits;

    /// <summary>Bits between <see cref="Position"/> and <see cref="CapacityBits"/>.</summary>
    public int RemainingBits => _capacityBits - _position;

    /// <summary>The first <see cref="BytesRequired"/> bytes of the buffer, without copying.</summary>
    public ReadOnlySpan<byte> WrittenSpan => new(_buffer, 0, BytesRequired);

    /// <summary>Goes back to position 0; the mode and the buffer stay.</summary>
    public virtual void Reset()
    {
        _position = 0;
        _writtenEnd = 0;
    }

    /// <summary>
    /// Makes this a fixed stream over the first <paramref name="byteLength"/> bytes of
    /// <paramref name="buffer"/>, at position 0, whatever it was before; the mode stays.
    /// </summary>
    public void SetBuffer(byte[] buffer, int byteLength)
    {
        if (_storesNothing)
            throw new InvalidOperationException($"{GetType().Name} stores nothing and takes no buffer.");
        SetBufferCore(buffer, byteLength);
    }

    /// <summary>A copy of the first <see cref="BytesRequired"/> bytes.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    private void SetBufferCore(byte[] buffer, int byteLength)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)byteLength > (uint)buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(byteLength), byteLength,
                $"The length must be between 0 and the buffer's {buffer.Length} bytes.");
        if (byteLength > MAX_CAPACITY_BYTES)
            throw new ArgumentOutOfRangeException(nameof(byteLength), byteLength,
                $"A bit stream addresses at most {MAX_CAPACITY_BYTES} bytes.");
        _buffer = buffer;
        _growable = false;
        _capacityBits = byteLength * 8;
        _position = 0;
        _writtenEnd = 0;
    }

    /// <summary>Writes the low <paramref name="count"/> bits (1 to 64) of <paramref name="value"/>; higher bits are ignored.</summary>
    public virtual void WriteBits(ulong value, int count)
    {
        CheckBitCount(count);
        EnsureWritable(count, "bits");
        WriteBitsCore(value, count);
    }

    /// <summary>Reads <paramref name="count"/> bits (1 to 64) into the low bits of the result.</summary>
    public ulong ReadBits(int count)
    {
        CheckBitCount(count);
        EnsureReadable(count, "bits");
        return ReadBitsCore(count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static void CheckBitCount(int count)
    {
        if ((uint)(count - 1) >= 64)
            ThrowBitCount(count, 64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void EnsureWritable(int bits, string what)
    {
        if ((uint)bits > (uint)(_capacityBits - _position))
            MakeRoom(bits, what);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWritable(long bits, string what)
    {
        if (bits > _capacityBits - _position)
            MakeRoom(bits, what);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureReadable(int bits, string what)
    {
        if ((uint)bits > (uint)(_capacityBits - _position))
            ThrowTruncated(bits, what);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureReadable(long bits, string what)
    {
        if (bits > _capacityBits - _position)
            ThrowTruncated(bits, what);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeRoom(long bits, string what)
    {
        if (_storesNothing)
            return;
        if (!_growable)
            throw new BitStreamException(
                $"Bit stream overrun writing {what} ({bits} bits) at bit position {_position}: " +
                $"the fixed capacity is {_capacityBits} bits, {_capacityBits - _position} remain.");
        Grow(_position + bits, what);
    }

    private void Grow(long requiredBits, string what)
    {
        long requiredBytes = (requiredBits + 7) >> 3;
        if (requiredBytes > MAX_CAPACITY_BYTES)
            throw new BitStreamException(
                $"Bit stream overrun writing {what} ({requiredBits - _position} bits) at bit position {_position}: " +
                $"a growable stream holds at most {MAX_CAPACITY_BYTES} bytes.");
        long size = System.Math.Max(System.Math.Max(requiredBytes, (long)_buffer.Length * 2), DEFAULT_INITIAL_CAPACITY_BYTES);
        size = System.Math.Min(size, MAX_CAPACITY_BYTES);
        Array.Resize(ref _buffer, (int)size);
        _capacityBits = (int)size * 8;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowTruncated(long bits, string what)
    {
        if (_storesNothing)
            throw new InvalidOperationException($"{GetType().Name} only writes; it keeps nothing to read.");
        throw new BitStreamException(
            $"Bit stream truncated reading {what} ({bits} bits) at bit position {_position}: " +
            $"only {_capacityBits - _position} of {_capacityBits} bits remain.");
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private protected static void ThrowBitCount(int count, int max) =>
        throw new ArgumentOutOfRangeException(nameof(count), count, $"The bit count must be between 1 and {max}.");

    private void WriteBytesCore(ReadOnlySpan<byte> bytes)
    {
        if ((_position & 7) == 0)
        {
            int start = _position;
            bytes.CopyTo(_buffer.AsSpan(start >> 3));
            _position = start + bytes.Length * 8;
            if (_position > _writtenEnd)
                _writtenEnd = _position;
            return;
        }
        // Off a byte boundary the run is the same bits as its little-endian words, so it goes a
        // word at a time rather than a byte at a time.
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
            WriteBitsCore(BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]), 64);
        if (i < bytes.Length)
        {
            ulong tail = 0;
            for (int k = bytes.Length - 1; k >= i; k--)
                tail = (tail << 8) | bytes[k];
            WriteBitsCore(tail, (bytes.Length - i) * 8);
        }
    }

    private void ReadBytesCore(Span<byte> into)
    {
        if ((_position & 7) == 0)
        {
            _buffer.AsSpan(_position >> 3, into.Length).CopyTo(into);
            _position += into.Length * 8;
            return;
        }
        for (int i = 0; i < into.Length; i++)
            into[i] = (byte)ReadBitsCore(8);
    }
}
