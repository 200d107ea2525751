namespace Darvok.Deterministic.Session;

/// <summary>
/// Keeps a networked client's clock just far enough ahead of the relay's that its input reaches
/// the relay before the relay's clock reaches the input's tick. The relay reports how early each
/// of the client's records arrived; the worst arrival of the last two seconds, corrected by how
/// far the clock has been steered since that record was sent, says how early a record sent now
/// would arrive. The client runs a few percent faster or slower to bring that to the margin, and
/// jumps forward (never back) when it is far behind. Clock positions are in the runner's units:
/// one tick is <c>tickCost</c>. Allocation-free after construction.
/// </summary>
internal sealed class ClockSync
{
    /// <summary>The most the clock runs faster or slower, in thousandths.</summary>
    public const int MAX_RATE_PERMILLE = 50;

    /// <summary>How many ticks before the relay's clock reaches a tick its worst-timed record should arrive.</summary>
    public const int MARGIN_TICKS = 1;

    /// <summary>Own input ticks over which the worst arrival is taken: two seconds at 60 ticks per second.</summary>
    private const int WINDOW_TICKS = 120;

    /// <summary>A record the relay had to repeat counts as arriving this many ticks after its tick.</summary>
    private const int MISSED_LEAD_TICKS = -3;

    /// <summary>Behind by more than this many ticks, the clock jumps forward instead of speeding up.</summary>
    private const int JUMP_TICKS = 4;

    /// <summary>
    /// A record that went out more than this many ticks after its clock tick was sent late by its
    /// host (a frame that came late), not held back by the clock.
    /// </summary>
    public const int SENT_LATE_TICKS = 1;

    private readonly long _tickCost;
    private readonly int[] _sentTick;
    private readonly long[] _sentShift;
    private readonly long[] _sentAt;
    private readonly long[] _sentLate;
    private readonly int[] _sampleTick;
    private readonly long[] _sampleLead;
    private int _newestSample = int.MinValue;
    private int _stampTick;
    private long _stampReceivedAt;
    private bool _haveStamp;
    private long _roundTrip = -1;
    private long _leadSum;

    public ClockSync(long tickCost, int rows)
    {
        _tickCost = tickCost;
        _sentTick = new int[rows];
        Array.Fill(_sentTick, int.MinValue);
        _sentShift = new long[rows];
        _sentAt = new long[rows];
        _sentLate = new long[rows];
        _sampleTick = new int[WINDOW_TICKS];
        Array.Fill(_sampleTick, int.MinValue);
        _sampleLead = new long[WINDOW_TICKS];
    }

    /// <summary>How far steering has moved the clock ahead of plain real time (negative: behind).</summary>
    public long Shift { get; private set; }

    /// <summary>Own records the relay confirmed, and how many of them were the records sent (not repeats).</summary>
    public int OwnConfirmed { get; private set; }

    public int OwnOnTime { get; private set; }

    /// <summary>Of <see cref="OwnConfirmed"/>, the records sent more than <see cref="SENT_LATE_TICKS"/> after their clock tick, and how many of those were on time still.</summary>
    public int OwnSentLate { get; private set; }

    public int OwnSentLateOnTime { get; private set; }

    /// <summary>The most clock units an own record went out after its clock tick.</summary>
    public long MaxSendDelay { get; private set; }

    /// <summary>The newest clock stamp of the relay; meaningful once <see cref="HasRelayClock"/>.</summary>
    public int RelayTick => _stampTick;

    public bool HasRelayClock => _haveStamp;

    /// <summary>The smoothed round trip to the relay, in clock units; -1 before the first measure.</summary>
    public long RoundTrip => _roundTrip;

    /// <summary>How many clock-lead estimates were taken.</summary>
    public int LeadSamples { get; private set; }

    /// <summary>The average of the clock's lead over the relay's clock, in clock units.</summary>
    public long AverageLead => LeadSamples == 0 ? 0 : _leadSum / LeadSamples;

    /// <summary>
    /// Records when the input of a tick went out, how far the clock was steered then, and how long
    /// after the clock passed the tick's sending point it went out (<paramref name="delay"/>, in
    /// clock units: the real time a late frame of the host kept it back).
    /// </summary>
    public void Sent(int tick, long position, long delay = 0)
    {
        int i = Index(tick, _sentTick.Length);
        _sentTick[i] = tick;
        _sentShift[i] = Shift;
        _sentAt[i] = position;
        _sentLate[i] = delay;
        MaxSendDelay = System.Math.Max(MaxSendDelay, delay);
    }

    public void RelayClock(int relayTick, long position)
    {
        _stampTick = relayTick;
        _stampReceivedAt = position;
        _haveStamp = true;
    }

    /// <summary>Takes the relay's word on when an own record arrived (<paramref name="leadTicks"/> null: repeated).</summary>
    public void Arrival(int tick, int? leadTicks, long position)
    {
        OwnConfirmed++;
        if (leadTicks != null)
        {
            OwnOnTime++;
        }
        int sent = Index(tick, _sentTick.Length);
        if (_sentTick[sent] != tick)
        {
            return;
        }
        long delay = _sentLate[sent];
        if (delay > SENT_LATE_TICKS * _tickCost)
        {
            OwnSentLate++;
            if (leadTicks != null)
            {
                OwnSentLateOnTime++;
            }
        }
        // A frame rate's own lateness (a few ticks per frame at most) is the clock's to make up for
        // by running ahead; beyond that the host stalled, and a record it held back says how early
        // it would have come had the host not: the clock was where it should be, the frame was not.
        long stalled = System.Math.Max(0, delay - JUMP_TICKS * _tickCost);
        long lead = (leadTicks ?? MISSED_LEAD_TICKS) * _tickCost + stalled - _sentShift[sent];
        int i = Index(tick, WINDOW_TICKS);
        if (_sampleTick[i] != tick || lead < _sampleLead[i])
        {
            _sampleTick[i] = tick;
            _sampleLead[i] = lead;
        }
        _newestSample = System.Math.Max(_newestSample, tick);
        if (leadTicks is int early && _haveStamp && position == _stampReceivedAt)
        {
            Measure(tick - early, _sentAt[sent], position);
        }
    }

    /// <summary>
    /// How much further ahead the clock should be, in clock units (negative: it is too far
    /// ahead); 0 while nothing is known.
    /// </summary>
    public long Needed()
    {
        long worst = long.MaxValue;
        for (int i = 0; i < WINDOW_TICKS; i++)
        {
            if (_sampleTick[i] > _newestSample - WINDOW_TICKS && _sampleTick[i] != int.MinValue)
            {
                worst = System.Math.Min(worst, _sampleLead[i]);
            }
        }
        return worst == long.MaxValue ? 0 : MARGIN_TICKS * _tickCost - (worst + Shift);
    }

    /// <summary>The clock's rate for the next update in thousandths over or under real time, or a forward jump.</summary>
    public (int RatePermille, long Jump) Steer()
    {
        long needed = Needed();
        if (needed > JUMP_TICKS * _tickCost)
        {
            return (0, needed);
        }
        if (System.Math.Abs(needed) < _tickCost / 2)
        {
            return (0, 0);
        }
        // Two ticks off runs at the full rate; closer, proportionally slower.
        long rate = needed * MAX_RATE_PERMILLE / (2 * _tickCost);
        return ((int)System.Math.Clamp(rate, -MAX_RATE_PERMILLE, MAX_RATE_PERMILLE), 0);
    }

    /// <summary>Counts clock units the steering added (or took away) on top of real time.</summary>
    public void Steered(long units) => Shift += units;

    /// <summary>
    /// One round trip from the four stamps of an own record: sent, arrived at the relay (relay
    /// tick), the batch sent (relay tick), received. The relay's ticks are whole, so each stands
    /// for the middle of its tick; the lead is the client's clock minus the relay's at receipt.
    /// </summary>
    private void Measure(int arrivedTick, long sentAt, long receivedAt)
    {
        long roundTrip = receivedAt - sentAt - (_stampTick - arrivedTick) * _tickCost;
        if (roundTrip < 0)
        {
            roundTrip = 0;
        }
        _roundTrip = _roundTrip < 0 ? roundTrip : _roundTrip + (roundTrip - _roundTrip) / 8;
        long relayNow = _stampTick * _tickCost + _tickCost / 2 + _roundTrip / 2;
        _leadSum += receivedAt - relayNow;
        LeadSamples++;
    }

    private static int Index(int tick, int length) => (int)((uint)tick % (uint)length);
}
