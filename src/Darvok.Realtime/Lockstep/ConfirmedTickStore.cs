namespace Darvok.Realtime.Lockstep;

/// <summary>
/// Confirmed ticks from the first on, in order, as blocks with each slot's arrival lead: the
/// relay's history that a client joining late or coming back is sent, and a client's own copy
/// from which it hands the runner a range again. Grows by doubling.
/// </summary>
public sealed class ConfirmedTickStore
{
    private readonly int _slots;
    private readonly int _firstTick;
    private byte[] _bytes = new byte[64 * 1024];
    private int[] _offsets = new int[4096];
    private byte[] _leads;
    private int _used;

    public ConfirmedTickStore(int slots, int firstTick)
    {
        _slots = slots;
        _firstTick = firstTick;
        _leads = new byte[_offsets.Length * slots];
    }

    /// <summary>Ticks kept, from the first tick on.</summary>
    public int Count { get; private set; }

    public int FirstTick => _firstTick;

    /// <summary>The newest tick kept, or the one before the first when none is.</summary>
    public int LastTick => _firstTick + Count - 1;

    public long Bytes => _used;

    public void Append(ReadOnlySpan<byte> block, ReadOnlySpan<byte> leads)
    {
        if (Count + 1 >= _offsets.Length)
        {
            Array.Resize(ref _offsets, _offsets.Length * 2);
            Array.Resize(ref _leads, _offsets.Length * _slots);
        }
        if (_used + block.Length > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + block.Length));
        }
        _offsets[Count] = _used;
        block.CopyTo(_bytes.AsSpan(_used));
        leads.CopyTo(_leads.AsSpan(Count * _slots, _slots));
        _used += block.Length;
        Count++;
        _offsets[Count] = _used;
    }

    public bool Contains(int tick) => tick >= _firstTick && tick - _firstTick < Count;

    public ReadOnlySpan<byte> Block(int tick)
    {
        int index = tick - _firstTick;
        return _bytes.AsSpan(_offsets[index], _offsets[index + 1] - _offsets[index]);
    }

    public byte Lead(int tick, int slot) => _leads[(tick - _firstTick) * _slots + slot];
}
