namespace Darvok.Deterministic.Session.Relay;

/// <summary>
/// The confirmation rules of a lockstep relay, without any transport: the host hands it each
/// slot's raw input with its arrival time and calls <see cref="Advance"/>; the core confirms
/// every tick that is due and emits the confirmations as batches stamped with its clock tick.
/// Times are in <see cref="TimeSpan"/> ticks on the host's own monotonic clock. All storage is
/// allocated up front; a tick allocates nothing.
/// </summary>
/// <remarks>
/// The relay's clock runs at the tick rate from the moment every present slot has sent its
/// first input (or <see cref="LockstepRelaySettings.StartWaitTicks"/> after the first input,
/// whichever comes first). Tick <c>t</c> is confirmed as soon as every present slot's record
/// for it is in, and at the latest when the clock reaches <c>t</c> plus the tolerance, with
/// what the relay has: a present slot whose record is missing gets its last repeatable record
/// again (flag <see cref="InputFlags.Repeatable"/>), a slot without a client is marked
/// <see cref="InputFlags.PlayerNotPresent"/>; a repeat never carries a command. The first record
/// that arrives for a slot and tick is the one kept; records for confirmed ticks are dropped.
/// Player data is confirmed with the next tick confirmed, ahead of that tick's input.
/// </remarks>
public sealed class LockstepRelayCore
{
    private readonly LockstepRelaySettings _settings;
    private readonly int _slots;
    private readonly int _rows;
    private readonly int _maxInput;
    private readonly int _maxCommand;
    private readonly int[] _rowTick;
    private readonly bool[] _has;
    private readonly int[] _length;
    private readonly InputFlags[] _flags;
    private readonly int[] _commandLength;
    private readonly int[] _arrivalTick;
    private readonly byte[] _input;
    private readonly byte[] _command;
    private readonly bool[] _present;
    private readonly bool[] _everSent;
    private readonly bool[] _hasRepeatable;
    private readonly int[] _repeatableLength;
    private readonly byte[] _repeatable;
    private readonly List<(int Slot, int Offset, int Length)> _playerData = new();
    private byte[] _playerDataBytes = new byte[256];
    private int _playerDataUsed;
    private long _firstArrival = -1;
    private long _clockStart = -1;

    public LockstepRelayCore(LockstepRelaySettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.PlayerCount < 1 || settings.PlayerCount > Core.PlayerSlot.MAX_PLAYERS || settings.UpdateRate < 1
            || settings.ToleranceTicks < 0 || settings.InitialTick < 0 || settings.MaxInputBytes < 0 || settings.MaxCommandBytes < 0
            || settings.WindowTicks < 1 || settings.StartWaitTicks < 0)
        {
            throw new ArgumentException(
                "A relay needs 1 to 30 slots, a positive tick rate and window, and a tolerance, initial tick, start wait and sizes of 0 or more.",
                nameof(settings));
        }
        _slots = settings.PlayerCount;
        _rows = settings.WindowTicks;
        _maxInput = settings.MaxInputBytes;
        _maxCommand = settings.MaxCommandBytes;
        _rowTick = new int[_rows];
        Array.Fill(_rowTick, int.MinValue);
        int entries = _rows * _slots;
        _has = new bool[entries];
        _length = new int[entries];
        _flags = new InputFlags[entries];
        _commandLength = new int[entries];
        _arrivalTick = new int[entries];
        _input = new byte[entries * _maxInput];
        _command = new byte[entries * _maxCommand];
        _present = new bool[_slots];
        _everSent = new bool[_slots];
        _hasRepeatable = new bool[_slots];
        _repeatableLength = new int[_slots];
        _repeatable = new byte[_slots * _maxInput];
        NextTick = settings.InitialTick + 1;
    }

    public LockstepRelaySettings Settings => _settings;

    /// <summary>The next tick to confirm; every tick before it has been emitted.</summary>
    public int NextTick { get; private set; }

    /// <summary>Whether the relay's clock is running.</summary>
    public bool ClockStarted => _clockStart >= 0;

    /// <summary>The relay's clock tick at <paramref name="now"/>; the initial tick until the clock starts.</summary>
    public int ClockTick(long now)
    {
        if (_clockStart < 0 || now <= _clockStart)
        {
            return _settings.InitialTick;
        }
        return (int)System.Math.Min(int.MaxValue, _settings.InitialTick + (now - _clockStart) * _settings.UpdateRate / TimeSpan.TicksPerSecond);
    }

    /// <summary>Whether a client plays the slot; an absent slot is confirmed as not present from the next tick confirmed.</summary>
    public void SetPresent(int slot, bool present)
    {
        CheckSlot(slot);
        _present[slot] = present;
    }

    public bool IsPresent(int slot)
    {
        CheckSlot(slot);
        return _present[slot];
    }

    /// <summary>
    /// Takes one slot's record for a tick, arrived at <paramref name="now"/>. The host has checked
    /// that the sender plays the slot. Returns false when the record is dropped: its tick is
    /// confirmed already, too far ahead, or a record for it is in already.
    /// </summary>
    public bool SubmitInput(int slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, long now)
    {
        CheckSlot(slot);
        if (!_everSent[slot])
        {
            _everSent[slot] = true;
            if (_firstArrival < 0)
            {
                _firstArrival = now;
            }
            TryStartClock(now);
        }
        if (tick < NextTick || tick - NextTick >= _rows)
        {
            return false;
        }
        int entry = Claim(tick) * _slots + slot;
        if (_has[entry])
        {
            return false;
        }
        _has[entry] = true;
        if (input.Length > _maxInput)
        {
            input = default;
        }
        _length[entry] = input.Length;
        input.CopyTo(_input.AsSpan(entry * _maxInput, _maxInput));
        if ((flags & InputFlags.Command) != 0 && command.Length <= _maxCommand)
        {
            _commandLength[entry] = command.Length;
            command.CopyTo(_command.AsSpan(entry * _maxCommand, _maxCommand));
        }
        else
        {
            flags &= ~InputFlags.Command;
            _commandLength[entry] = 0;
        }
        _flags[entry] = flags & ~InputFlags.PlayerNotPresent;
        _arrivalTick[entry] = ClockTick(now);
        return true;
    }

    /// <summary>Takes a slot's player-data message; it is confirmed with the next tick confirmed.</summary>
    public void SubmitPlayerData(int slot, ReadOnlySpan<byte> message)
    {
        CheckSlot(slot);
        if (_playerDataUsed + message.Length > _playerDataBytes.Length)
        {
            Array.Resize(ref _playerDataBytes, System.Math.Max(_playerDataBytes.Length * 2, _playerDataUsed + message.Length));
        }
        message.CopyTo(_playerDataBytes.AsSpan(_playerDataUsed));
        _playerData.Add((slot, _playerDataUsed, message.Length));
        _playerDataUsed += message.Length;
    }

    /// <summary>
    /// Confirms every tick due by <paramref name="now"/> into one batch; returns how many ticks it
    /// confirmed. Without <paramref name="deadlines"/>, only the ticks whose records are all in:
    /// for a host that knows more records may be waiting in its queue.
    /// </summary>
    public int Advance(long now, ILockstepRelaySink sink, bool deadlines = true)
    {
        ArgumentNullException.ThrowIfNull(sink);
        TryStartClock(now);
        if (_clockStart < 0)
        {
            return 0;
        }
        int clock = ClockTick(now);
        int confirmed = 0;
        while (AllPresentArrived(NextTick) || (deadlines && (long)clock >= (long)NextTick + _settings.ToleranceTicks))
        {
            if (confirmed == 0)
            {
                sink.OnBatchStart(clock);
            }
            Confirm(NextTick, sink);
            NextTick++;
            confirmed++;
        }
        if (confirmed > 0)
        {
            sink.OnBatchEnd();
        }
        return confirmed;
    }

    private void TryStartClock(long now)
    {
        if (_clockStart >= 0 || _firstArrival < 0)
        {
            return;
        }
        long latest = _firstArrival + _settings.StartWaitTicks * TimeSpan.TicksPerSecond / _settings.UpdateRate;
        bool everyone = true;
        for (int slot = 0; slot < _slots; slot++)
        {
            everyone &= !_present[slot] || _everSent[slot];
        }
        if (everyone)
        {
            _clockStart = System.Math.Min(now, latest);
        }
        else if (now >= latest)
        {
            _clockStart = latest;
        }
    }

    private bool AllPresentArrived(int tick)
    {
        int row = RowOf(tick);
        bool anyPresent = false;
        for (int slot = 0; slot < _slots; slot++)
        {
            if (_present[slot])
            {
                anyPresent = true;
                if (_rowTick[row] != tick || !_has[row * _slots + slot])
                {
                    return false;
                }
            }
        }
        return anyPresent;
    }

    private void Confirm(int tick, ILockstepRelaySink sink)
    {
        foreach (var (slot, offset, length) in _playerData)
        {
            sink.OnPlayerData(tick, slot, _playerDataBytes.AsSpan(offset, length));
        }
        _playerData.Clear();
        _playerDataUsed = 0;

        int row = Claim(tick);
        for (int slot = 0; slot < _slots; slot++)
        {
            int entry = row * _slots + slot;
            if (_present[slot] && _has[entry])
            {
                var input = _input.AsSpan(entry * _maxInput, _length[entry]);
                var flags = _flags[entry];
                if ((flags & InputFlags.Repeatable) != 0)
                {
                    _hasRepeatable[slot] = true;
                    _repeatableLength[slot] = input.Length;
                    input.CopyTo(_repeatable.AsSpan(slot * _maxInput, _maxInput));
                }
                sink.OnConfirmed(tick, slot, input, flags, _command.AsSpan(entry * _maxCommand, _commandLength[entry]), tick - _arrivalTick[entry]);
            }
            else
            {
                var repeated = _hasRepeatable[slot] ? _repeatable.AsSpan(slot * _maxInput, _repeatableLength[slot]) : Span<byte>.Empty;
                var flags = (_hasRepeatable[slot] ? InputFlags.Repeatable : InputFlags.None)
                    | (_present[slot] ? InputFlags.None : InputFlags.PlayerNotPresent);
                sink.OnConfirmed(tick, slot, repeated, flags, ReadOnlySpan<byte>.Empty, null);
            }
        }
        _rowTick[row] = int.MinValue;
    }

    private int RowOf(int tick) => (int)((uint)tick % (uint)_rows);

    private int Claim(int tick)
    {
        int row = RowOf(tick);
        if (_rowTick[row] != tick)
        {
            _rowTick[row] = tick;
            _has.AsSpan(row * _slots, _slots).Clear();
        }
        return row;
    }

    private void CheckSlot(int slot)
    {
        if ((uint)slot >= (uint)_slots)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"The relay has {_slots} slots.");
        }
    }
}
