using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Darvok.Deterministic.Heap;

/// <summary>
/// The frame's own memory for variable-sized state (lists). One byte array with power-of-two
/// blocks and a free list per block size, so copying a frame's heap is one memory copy of the
/// used range and allocation is deterministic.
/// </summary>
/// <remarks>
/// Each block starts with a 4-byte header holding its size class; the pointer handed out is the
/// offset just after it. A freed block keeps the offset of the next free block of its class in
/// its first four payload bytes.
/// </remarks>
public sealed class FrameHeap
{
    private const int HEADER = 4;
    private const int MIN_CLASS = 4; // 16-byte blocks
    private const int CLASS_COUNT = 31;
    private const int FIRST_BLOCK = 8; // offset 0 stays the null pointer

    private byte[] _memory;
    private int _top = FIRST_BLOCK;
    private readonly int[] _freeHeads = new int[CLASS_COUNT];
    private int _allocatedBlocks;

    public FrameHeap(int initialBytes = 4096)
    {
        _memory = new byte[System.Math.Max(initialBytes, 64)];
    }

    /// <summary>Bytes in use up to the highest block ever allocated.</summary>
    public int UsedBytes => _top;

    /// <summary>Blocks currently allocated.</summary>
    public int AllocatedBlocks => _allocatedBlocks;

    /// <summary>A zeroed block of at least <paramref name="size"/> bytes.</summary>
    public HeapPtr Allocate(int size)
    {
        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A heap block has a positive size.");
        }
        int sizeClass = System.Math.Max(MIN_CLASS, BitOperations.Log2((uint)(size + HEADER - 1)) + 1);
        if (sizeClass >= CLASS_COUNT)
        {
            throw new OutOfMemoryException($"A heap block of {size} bytes is larger than the frame heap allows.");
        }
        int blockSize = 1 << sizeClass;
        int block = _freeHeads[sizeClass];
        if (block != 0)
        {
            _freeHeads[sizeClass] = ReadInt(block + HEADER);
        }
        else
        {
            block = _top;
            long end = (long)block + blockSize;
            if (end > int.MaxValue)
            {
                throw new OutOfMemoryException("The frame heap is full.");
            }
            if (end > _memory.Length)
            {
                Array.Resize(ref _memory, (int)System.Math.Min(int.MaxValue, System.Math.Max(end, (long)_memory.Length * 2)));
            }
            _top = (int)end;
        }
        WriteInt(block, sizeClass);
        _memory.AsSpan(block + HEADER, blockSize - HEADER).Clear();
        _allocatedBlocks++;
        return new HeapPtr(block + HEADER);
    }

    public void Free(HeapPtr ptr)
    {
        if (ptr.IsNull)
        {
            return;
        }
        int block = CheckBlock(ptr);
        int sizeClass = ReadInt(block);
        WriteInt(block + HEADER, _freeHeads[sizeClass]);
        WriteInt(block, -sizeClass); // marks the block free, so freeing it twice is caught
        _freeHeads[sizeClass] = block;
        _allocatedBlocks--;
    }

    /// <summary>Usable bytes of an allocated block.</summary>
    public int BlockSize(HeapPtr ptr) => (1 << ReadInt(CheckBlock(ptr))) - HEADER;

    /// <summary>The block's bytes as a span, valid until the next allocation.</summary>
    public Span<byte> GetBytes(HeapPtr ptr) => _memory.AsSpan(ptr.Offset, BlockSize(ptr));

    /// <summary>A value at a byte offset within a block, by reference; valid until the next allocation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Ref<T>(HeapPtr ptr, int byteOffset = 0) where T : unmanaged =>
        ref Unsafe.As<byte, T>(ref _memory[ptr.Offset + byteOffset]);

    public void CopyFrom(FrameHeap other)
    {
        if (_memory.Length < other._top)
        {
            _memory = new byte[other._memory.Length];
        }
        other._memory.AsSpan(0, other._top).CopyTo(_memory);
        other._freeHeads.AsSpan().CopyTo(_freeHeads);
        _top = other._top;
        _allocatedBlocks = other._allocatedBlocks;
    }

    public void Clear()
    {
        _memory.AsSpan(0, _top).Clear();
        Array.Clear(_freeHeads);
        _top = FIRST_BLOCK;
        _allocatedBlocks = 0;
    }

    private int CheckBlock(HeapPtr ptr)
    {
        int block = ptr.Offset - HEADER;
        if (block < FIRST_BLOCK || ptr.Offset >= _top)
        {
            throw new ArgumentException($"{ptr} does not point into this frame heap.", nameof(ptr));
        }
        int sizeClass = ReadInt(block);
        if (sizeClass < MIN_CLASS || sizeClass >= CLASS_COUNT)
        {
            throw new ArgumentException($"{ptr} is not an allocated heap block.", nameof(ptr));
        }
        return block;
    }

    private int ReadInt(int offset) => MemoryMarshal.Read<int>(_memory.AsSpan(offset, 4));

    private void WriteInt(int offset, int value) => MemoryMarshal.Write(_memory.AsSpan(offset, 4), in value);
}
