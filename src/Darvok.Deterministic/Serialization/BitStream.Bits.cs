using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Serialization;

// The bit packer under every read and write. Callers have checked the count (1 to 64) and that
// the bits fit. Away from the end of the buffer a value is merged into one unaligned 64-bit word
// (plus the byte after it when the value runs past that word); only the last few bytes of the
// buffer go byte by byte. Writes change exactly the bits they cover, and, when nothing after them
// was written since the reset, the rest of their last byte (see _writtenEnd).
public partial class BitStream
{
    // Nine bytes from the start byte: one word and the byte after it.
    private const int FAST_SPAN_BITS = 72;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteBitsCore(ulong value, int count)
    {
        int start = _position;
        if ((uint)start + FAST_SPAN_BITS > (uint)_capacityBits)
        {
            WriteBitsNearEnd(value, count);
            return;
        }

        int offset = start & 7;
        int end = start + count;
        int clearTo = offset + count;
        if (end >= _writtenEnd)
        {
            _writtenEnd = end;
            clearTo = (clearTo + 7) & ~7;
        }

        value &= LowBits(count);
        ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), start >> 3);
        ulong word = ReadWord(ref at);
        word = (word & ~(LowBits(clearTo) & ~LowBits(offset))) | (value << offset);
        WriteWord(ref at, word);
        if (clearTo > 64)
        {
            // Only a value that starts inside a byte can run past the word, so offset > 0 here.
            ref byte next = ref Unsafe.Add(ref at, 8);
            int mask = (1 << (clearTo - 64)) - 1;
            next = (byte)((next & ~mask) | (int)(value >> (64 - offset)));
        }
        _position = end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong ReadBitsCore(int count)
    {
        int start = _position;
        if ((uint)start + FAST_SPAN_BITS > (uint)_capacityBits)
            return ReadBitsNearEnd(count);

        int offset = start & 7;
        ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), start >> 3);
        ulong word = ReadWord(ref at) >> offset;
        if (offset + count > 64)
            word |= (ulong)Unsafe.Add(ref at, 8) << (64 - offset);
        _position = start + count;
        return word & LowBits(count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteBitsNearEnd(ulong value, int count)
    {
        int start = _position;
        int offset = start & 7;
        if (offset + count > 64)
        {
            WriteBitsNearEnd(value, 32);
            WriteBitsNearEnd(value >> 32, count - 32);
            return;
        }

        int end = start + count;
        int clearTo = offset + count;
        if (end >= _writtenEnd)
        {
            _writtenEnd = end;
            clearTo = (clearTo + 7) & ~7;
        }

        byte[] buffer = _buffer;
        value = (value & LowBits(count)) << offset;
        ulong clear = LowBits(clearTo) & ~LowBits(offset);
        for (int bit = 0, index = start >> 3; bit < clearTo; bit += 8, index++)
        {
            int keep = ~(int)(clear >> bit) & 0xFF;
            buffer[index] = (byte)((buffer[index] & keep) | (int)((value >> bit) & 0xFF));
        }
        _position = end;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong ReadBitsNearEnd(int count)
    {
        int start = _position;
        int offset = start & 7;
        if (offset + count > 64)
        {
            ulong low = ReadBitsNearEnd(32);
            return low | (ReadBitsNearEnd(count - 32) << 32);
        }

        byte[] buffer = _buffer;
        ulong word = 0;
        for (int bit = 0, index = start >> 3; bit < offset + count; bit += 8, index++)
            word |= (ulong)buffer[index] << bit;
        _position = start + count;
        return (word >> offset) & LowBits(count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LowBits(int n) => n >= 64 ? ulong.MaxValue : (1UL << n) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadWord(ref byte at)
    {
        ulong word = Unsafe.ReadUnaligned<ulong>(ref at);
        return BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteWord(ref byte at, ulong word) =>
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word));
}
