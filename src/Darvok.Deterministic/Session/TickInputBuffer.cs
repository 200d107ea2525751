namespace Darvok.Deterministic.Session;

/// <summary>
/// Per-tick, per-slot input for the ticks after the verified one, in a ring of fixed size that
/// is allocated once: a row is reused for a later tick when its old tick has been verified.
/// </summary>
internal sealed class TickInputBuffer
{
    private readonly int _rows;
    private readonly int _slots;
    private readonly int _maxBytes;
    private readonly int[] _rowTick;
    private readonly int[] _confirmedCount;
    private readonly SlotTickInput[] _entries;
    private readonly byte[] _confirmedBytes;
    private readonly byte[] _localBytes;
    private readonly byte[] _usedBytes;

    public TickInputBuffer(int rows, int slots, int maxBytes)
    {
        _rows = rows;
        _slots = slots;
        _maxBytes = maxBytes;
        _rowTick = new int[rows];
        Array.Fill(_rowTick, int.MinValue);
        _confirmedCount = new int[rows];
        _entries = new SlotTickInput[rows * slots];
        _confirmedBytes = new byte[rows * slots * maxBytes];
        _localBytes = new byte[rows * slots * maxBytes];
        _usedBytes = new byte[rows * slots * maxBytes];
    }

    public int Rows => _rows;

    public int MaxBytes => _maxBytes;

    /// <summary>The entry of a slot in a tick, claiming (and clearing) the row if it held an older tick.</summary>
    public ref SlotTickInput Entry(int tick, int slot) => ref _entries[Claim(tick) * _slots + slot];

    /// <summary>Whether every slot's input of the tick is confirmed.</summary>
    public bool IsComplete(int tick)
    {
        int row = RowOf(tick);
        return _rowTick[row] == tick && _confirmedCount[row] == _slots;
    }

    public Span<byte> ConfirmedBytes(int tick, int slot) => _confirmedBytes.AsSpan(Offset(tick, slot), _maxBytes);

    public Span<byte> LocalBytes(int tick, int slot) => _localBytes.AsSpan(Offset(tick, slot), _maxBytes);

    public Span<byte> UsedBytes(int tick, int slot) => _usedBytes.AsSpan(Offset(tick, slot), _maxBytes);

    /// <summary>Marks a slot of the tick confirmed; the entry's data is set by the caller.</summary>
    public void CountConfirmed(int tick) => _confirmedCount[Claim(tick)]++;

    private int Offset(int tick, int slot) => (Claim(tick) * _slots + slot) * _maxBytes;

    private int RowOf(int tick) => (int)((uint)tick % (uint)_rows);

    private int Claim(int tick)
    {
        int row = RowOf(tick);
        if (_rowTick[row] != tick)
        {
            _rowTick[row] = tick;
            _confirmedCount[row] = 0;
            _entries.AsSpan(row * _slots, _slots).Clear();
        }
        return row;
    }
}
