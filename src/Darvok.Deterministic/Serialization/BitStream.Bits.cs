using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Serialization;

// The bit packer under every read and write. Callers have checked the count (1 to 64) and that
// the bits fit. Away from the end of the buffer a value is merged into one unaligned 64-bit word;
// the last few bytes, and values that straddle nine bytes, go byte by byte.
public partial class BitStream
{
    private void WriteBitsCore(ulong value, int count)
    {
        int start = _position;
        int index = start >> 3;
        int offset = start & 7;
        if (offset + count > 64)
        {
            WriteBitsCore(value, 32);
            WriteBitsCore(value >> 32, count - 32);
            return;
        }

        int end = start + count;
        // The end of the bits touched: the value itself, and when nothing after it was written
        // since the reset, the rest of its last byte too (see _writtenEnd).
        int clearTo = offset + count;
        if (end >= _writtenEnd)
        {
            _writtenEnd = end;
            clearTo = (clearTo + 7) & ~7;
        }

        if (index + 8 <= _capacityBits >> 3)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), index);
            ulong word = ReadWord(ref at);
            ulong clear = LowBits(clearTo) & ~LowBits(offset);
            word = (word & ~clear) | ((value & LowBits(count)) << offset);
            WriteWord(ref at, word);
        }
        else
        {
            WriteBitsNearEnd(value, count, index, offset, clearTo);
        }
        _position = end;
    }

    private ulong ReadBitsCore(int count)
    {
        int start = _position;
        int index = start >> 3;
        int offset = start & 7;
        if (offset + count > 64)
        {
            ulong low = ReadBitsCore(32);
            return low | (ReadBitsCore(count - 32) << 32);
        }

        ulong result;
        if (index + 8 <= _capacityBits >> 3)
            result = (ReadWord(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), index)) >> offset) & LowBits(count);
        else
            result = ReadBitsNearEnd(count, index, offset);
        _position = start + count;
        return result;
    }

    // Bits [from, to) of a word within the first 64; `to` may reach 64.
    private void WriteBitsNearEnd(ulong value, int count, int index, int offset, int clearTo)
    {
        byte[] buffer = _buffer;
        value = (value & LowBits(count)) << offset;
        ulong clear = LowBits(clearTo) & ~LowBits(offset);
        for (int bit = offset & ~7; bit < clearTo; bit += 8, index++)
        {
            int keep = ~(int)(clear >> bit) & 0xFF;
            buffer[index] = (byte)((buffer[index] & keep) | (int)((value >> bit) & 0xFF));
        }
    }

    private ulong ReadBitsNearEnd(int count, int index, int offset)
    {
        byte[] buffer = _buffer;
        ulong word = 0;
        for (int bit = 0; bit < offset + count; bit += 8, index++)
            word |= (ulong)buffer[index] << bit;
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
