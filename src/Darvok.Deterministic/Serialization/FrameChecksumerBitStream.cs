using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Serialization;

/// <summary>
/// A write-only stream that keeps nothing but a running CRC-64 (<see cref="Crc64"/>) of what is
/// written, so a frame can be checksummed by the same code that serializes it.
/// </summary>
/// <remarks>
/// <para>Each typed write folds in the value's own little-endian bytes, whatever width it would
/// take in a real stream: 8 for 64-bit values, 4 for 32-bit ones (including width-limited ints), 2
/// for 16-bit ones, 1 for bytes and for booleans (0 or 1). <see cref="WriteBits"/> folds in the
/// (count + 7) / 8 low bytes of the value after masking it to count bits, and
/// <see cref="WriteBytes"/> every byte; strings and byte arrays arrive through those writes.
/// Nothing is kept beyond a fixed scratch block, so the position stays 0 and no capacity limits
/// what is written.</para>
/// <para>Values are gathered in a small block and folded a block at a time: one value at a time,
/// every fold waits for the previous one, while a whole block folds in independent lanes
/// (<see cref="Crc64.Compute"/>). The result is the same byte for byte; <see cref="Checksum"/>
/// folds whatever is still gathered.</para>
/// </remarks>
public sealed class FrameChecksumerBitStream : BitStream
{
    private const int BLOCK_BYTES = Crc64Tables.BLOCK_BYTES * 4;

    // Eight spare bytes past the block let every value be stored as a whole ulong; only its own
    // bytes count, and the block is folded as soon as it is full, so _pending < BLOCK_BYTES.
    private readonly byte[] _block = new byte[BLOCK_BYTES + 8];
    private int _pending;
    private ulong _checksum;

    public FrameChecksumerBitStream()
        : base(storesNothing: true)
    {
    }

    /// <summary>The CRC of everything written since the last reset, starting from its seed.</summary>
    public ulong Checksum
    {
        get
        {
            FoldPending();
            return _checksum;
        }
    }

    /// <summary>Starts over with the checksum at 0.</summary>
    public override void Reset() => Reset(0);

    /// <summary>Starts over with the checksum at <paramref name="seed"/> (a frame seeds it with its tick number).</summary>
    public void Reset(ulong seed)
    {
        base.Reset();
        _pending = 0;
        _checksum = seed;
    }

    public override void WriteBits(ulong value, int count)
    {
        CheckBitCount(count);
        if (count < 64)
            value &= (1UL << count) - 1;
        Append(value, (count + 7) >> 3);
    }

    public override void WriteBool(bool v) => Append(v ? 1UL : 0UL, 1);

    public override void WriteByte(byte v) => Append(v, 1);

    public override void WriteShort(short v) => Append((ushort)v, 2);

    public override void WriteUShort(ushort v) => Append(v, 2);

    public override void WriteInt(int v) => Append((uint)v, 4);

    public override void WriteUInt(uint v) => Append(v, 4);

    public override void WriteLong(long v) => Append((ulong)v, 8);

    public override void WriteULong(ulong v) => Append(v, 8);

    /// <summary>Folds in all four bytes of <paramref name="v"/>, which must fit the width as in a real stream.</summary>
    public override void WriteInt(int v, int bits)
    {
        CheckSignedWidth(v, bits);
        Append((uint)v, 4);
    }

    public override void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        int pending = _pending;
        if (bytes.Length < BLOCK_BYTES - pending)
        {
            // Copied into the block like single values, so a run of small values handed over at
            // once (a table of slots, an array of fixed-point numbers) folds as one block.
            bytes.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_block), pending), bytes.Length));
            _pending = pending + bytes.Length;
            return;
        }
        FoldPending();
        _checksum = Crc64.Compute(bytes, _checksum);
    }

    /// <summary>The largest run <see cref="Reserve"/> hands out.</summary>
    internal const int MAX_RESERVED_BYTES = BLOCK_BYTES / 4;

    /// <summary>
    /// Hands out the next <paramref name="length"/> bytes of the block (at most
    /// <see cref="MAX_RESERVED_BYTES"/>); they count as written, so the caller fills them before
    /// anything else is written or the checksum is read.
    /// </summary>
    internal Span<byte> Reserve(int length)
    {
        if ((uint)length > MAX_RESERVED_BYTES)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"A reserved run is 0 to {MAX_RESERVED_BYTES} bytes.");
        int pending = _pending;
        if (length >= BLOCK_BYTES - pending)
        {
            FoldPending();
            pending = 0;
        }
        _pending = pending + length;
        return new Span<byte>(_block, pending, length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(ulong value, int byteCount)
    {
        int pending = _pending;
        ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_block), pending);
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        pending += byteCount;
        _pending = pending;
        if (pending >= BLOCK_BYTES)
            FoldFullBlock();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FoldFullBlock()
    {
        _checksum = Crc64.Compute(_block.AsSpan(0, BLOCK_BYTES), _checksum);
        int carried = _pending - BLOCK_BYTES;
        _block.AsSpan(BLOCK_BYTES, carried).CopyTo(_block);
        _pending = carried;
    }

    private void FoldPending()
    {
        if (_pending == 0)
            return;
        _checksum = Crc64.Compute(_block.AsSpan(0, _pending), _checksum);
        _pending = 0;
    }
}
