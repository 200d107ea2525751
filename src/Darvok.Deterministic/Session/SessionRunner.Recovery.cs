using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session;

public sealed partial class SessionRunner
{
    /// <summary>The relay's clock passed a missing tick by this many ticks: its confirmation is overdue, ask again.</summary>
    private const int OVERDUE_TICKS = 60;

    /// <summary>How long after the last request its duplicates may still come in, and are dropped quietly.</summary>
    private static readonly long ResendQuietTime = 5 * TimeSpan.TicksPerSecond;

    private readonly ClockSync _sync;
    private int _droppedFrom = int.MaxValue;
    private int _droppedTo = int.MinValue;
    private int _resentFrom = int.MaxValue;
    private int _resentTo = int.MinValue;
    private int _newestRelayTick = int.MinValue;
    private long _lastRequestAt = -TimeSpan.TicksPerSecond;

    /// <summary>Own records the relay has confirmed so far, as the relay reported them (networked sessions).</summary>
    public int OwnInputsConfirmed => _sync.OwnConfirmed;

    /// <summary>Of <see cref="OwnInputsConfirmed"/>, those the relay confirmed as sent rather than repeating an older record.</summary>
    public int OwnInputsOnTime => _sync.OwnOnTime;

    /// <summary>
    /// Of <see cref="OwnInputsConfirmed"/>, the records this host sent more than a tick after the
    /// clock's time for them (its frames came late), and how many of those were on time still.
    /// </summary>
    public int OwnInputsSentLate => _sync.OwnSentLate;

    public int OwnInputsSentLateOnTime => _sync.OwnSentLateOnTime;

    /// <summary>The longest an own record went out after the clock's time for it.</summary>
    public TimeSpan MaxInputSendDelay => TimeSpan.FromTicks(_sync.MaxSendDelay / Context.UpdateRate);

    /// <summary>The average of how far this client's clock ran ahead of the relay's; zero until measured.</summary>
    public TimeSpan AverageClockLead => TimeSpan.FromTicks(_sync.AverageLead / Context.UpdateRate);

    /// <summary>The measured round trip to the relay; zero until measured.</summary>
    public TimeSpan RoundTrip => TimeSpan.FromTicks(System.Math.Max(0, _sync.RoundTrip) / Context.UpdateRate);

    /// <summary>The newest relay clock tick seen on a confirmation; null before the first.</summary>
    public int? RelayTick => _sync.HasRelayClock ? _newestRelayTick : null;

    /// <summary>The clock's position in the runner's units: whole ticks plus the part of the next one.</summary>
    private long ClockPosition => (long)_clockTick * _tickCost + System.Math.Min(_clockRemainder, _tickCost);

    private void TakeRelayClock(int relayTick)
    {
        _newestRelayTick = System.Math.Max(_newestRelayTick, relayTick);
        _sync.RelayClock(relayTick, ClockPosition);
    }

    private void TakeInputArrival(int tick, PlayerSlot slot, int? leadTicks)
    {
        if ((uint)slot.Index >= (uint)_playerCount || Array.IndexOf(_localPlayers, slot) < 0
            || tick <= _verified.Number || tick - _verified.Number > _inputs.Rows - 1)
        {
            return;
        }
        ref var entry = ref _inputs.Entry(tick, slot.Index);
        if (!entry.IsConfirmed || entry.ArrivalReported)
        {
            return;
        }
        entry.ArrivalReported = true;
        _sync.Arrival(tick, leadTicks, ClockPosition);
    }

    /// <summary>Whether a duplicate of the tick may come from a range this runner asked for again; those are dropped quietly.</summary>
    private bool IsResent(int tick) => tick >= _resentFrom && tick <= _resentTo;

    /// <summary>A confirmation was past the input buffer: it is asked for again once the buffer has room.</summary>
    private void NoteDropped(int tick)
    {
        _droppedFrom = System.Math.Min(_droppedFrom, tick);
        _droppedTo = System.Math.Max(_droppedTo, tick);
    }

    /// <summary>
    /// Asks the transport again for confirmations that were dropped for want of room, once there
    /// is room, and for the first missing tick when the relay's clock is long past it.
    /// </summary>
    private void RecoverConfirmations(long now)
    {
        int first = _verified.Number + 1;
        int roomTo = _verified.Number + _inputs.Rows - 1;
        if (_resentTo != int.MinValue && now - _lastRequestAt > ResendQuietTime)
        {
            _resentFrom = int.MaxValue;
            _resentTo = int.MinValue;
        }
        if (_droppedTo < first)
        {
            _droppedFrom = int.MaxValue;
            _droppedTo = int.MinValue;
        }
        else if (_droppedFrom <= roomTo)
        {
            int from = System.Math.Max(_droppedFrom, first);
            int to = System.Math.Min(_droppedTo, roomTo);
            Request(from, to, now);
            _droppedFrom = to + 1;
            if (_droppedFrom > _droppedTo)
            {
                _droppedFrom = int.MaxValue;
                _droppedTo = int.MinValue;
            }
            return;
        }
        if (_sync.HasRelayClock && _newestRelayTick - first > OVERDUE_TICKS && !_inputs.IsComplete(first)
            && now - _lastRequestAt >= TimeSpan.TicksPerSecond)
        {
            _log.Warning("an overdue confirmation", $"The confirmation of tick {first} is overdue (the relay's clock is at {_newestRelayTick}); asked for again.");
            Request(first, System.Math.Min(roomTo, _newestRelayTick), now);
        }
    }

    private void Request(int from, int to, long now)
    {
        _resentFrom = System.Math.Min(_resentFrom, from);
        _resentTo = System.Math.Max(_resentTo, to);
        _lastRequestAt = now;
        _transport.RequestConfirmations(from, to);
    }
}
