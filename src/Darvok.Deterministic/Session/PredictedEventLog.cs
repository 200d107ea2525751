using Darvok.Deterministic.Events;

namespace Darvok.Deterministic.Session;

/// <summary>
/// The events already delivered as predictions, per predicted tick, so that re-simulating a
/// tick delivers only what is new and verifying it can tell which predictions did not recur.
/// Events are matched by identity (type, tick, every field) and counted: a tick that raises
/// the same event twice delivers it twice, once each.
/// </summary>
internal sealed class PredictedEventLog
{
    private readonly EventBuffer[] _buffers;
    private readonly int[] _ticks;
    private bool[] _matched = new bool[32];

    public PredictedEventLog(int ticks)
    {
        _buffers = new EventBuffer[ticks];
        _ticks = new int[ticks];
        for (int i = 0; i < ticks; i++)
        {
            _buffers[i] = new EventBuffer();
            _ticks[i] = int.MinValue;
        }
    }

    /// <summary>Delivers the predictions of a simulated predicted tick that were not delivered before.</summary>
    public void DeliverPredicted(EventBuffer raised, int tick, EventDispatcher dispatcher)
    {
        var delivered = For(tick);
        BeginMatching(delivered);
        for (int i = 0; i < raised.Count; i++)
        {
            var record = raised[i];
            if (!TryMatch(delivered, record))
            {
                delivered.Add(record);
                MarkLast(delivered);
                dispatcher.Dispatch(record, new EventDelivery(tick, EventDeliveryKind.Predicted));
            }
        }
    }

    /// <summary>
    /// Delivers the events of a verified tick: confirmations of what was predicted, the rest as
    /// new, then a cancellation for every prediction that did not recur. Forgets the tick.
    /// </summary>
    public void DeliverVerified(EventBuffer raised, int tick, EventDispatcher dispatcher)
    {
        int index = IndexOf(tick);
        var delivered = _ticks[index] == tick ? _buffers[index] : null;
        if (delivered != null)
        {
            BeginMatching(delivered);
        }
        for (int i = 0; i < raised.Count; i++)
        {
            var record = raised[i];
            bool predicted = delivered != null && TryMatch(delivered, record);
            dispatcher.Dispatch(record, new EventDelivery(tick, predicted ? EventDeliveryKind.Confirmed : EventDeliveryKind.Verified));
        }
        if (delivered == null)
        {
            return;
        }
        for (int i = 0; i < delivered.Count; i++)
        {
            if (!_matched[i])
            {
                dispatcher.Dispatch(delivered[i], new EventDelivery(tick, EventDeliveryKind.Cancelled));
            }
        }
        delivered.Clear();
        _ticks[index] = int.MinValue;
    }

    private EventBuffer For(int tick)
    {
        int index = IndexOf(tick);
        if (_ticks[index] != tick)
        {
            // The ring spans the prediction window, so an older tick here is verified already.
            _buffers[index].Clear();
            _ticks[index] = tick;
        }
        return _buffers[index];
    }

    private int IndexOf(int tick) => (int)((uint)tick % (uint)_buffers.Length);

    private void BeginMatching(EventBuffer delivered)
    {
        if (_matched.Length < delivered.Count + 1)
        {
            Array.Resize(ref _matched, System.Math.Max(_matched.Length * 2, delivered.Count + 1));
        }
        _matched.AsSpan(0, delivered.Count).Clear();
    }

    private bool TryMatch(EventBuffer delivered, in EventRecord record)
    {
        for (int i = 0; i < delivered.Count; i++)
        {
            if (!_matched[i] && delivered[i].SameAs(record))
            {
                _matched[i] = true;
                return true;
            }
        }
        return false;
    }

    private void MarkLast(EventBuffer delivered)
    {
        if (_matched.Length < delivered.Count)
        {
            Array.Resize(ref _matched, _matched.Length * 2);
        }
        _matched[delivered.Count - 1] = true;
    }
}
