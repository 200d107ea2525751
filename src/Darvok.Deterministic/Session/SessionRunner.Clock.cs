namespace Darvok.Deterministic.Session;

public sealed partial class SessionRunner
{
    // Real time is counted in TimeSpan ticks times the update rate, so that one simulation
    // tick costs exactly TimeSpan.TicksPerSecond units and no rounding drifts the clock.
    private readonly long _tickCost;
    private readonly long _maxClockBacklog;
    private long _clockRemainder;
    private int _clockTick;
    private long _realTime;
    private long _movedByTime;
    private long _movedByJump;
    private bool _updating;

    /// <summary>
    /// Advances the session by the real time since the previous call: takes in what the
    /// transport received, verifies the ticks whose input is complete, moves the clock at the
    /// tick rate (sending local input for each new tick) and brings the predicted frame to the
    /// clock's tick, re-simulating when a prediction failed. Call once per rendered frame.
    /// </summary>
    /// <remarks>
    /// The clock never runs more than the prediction window ahead of the verified tick; while it
    /// waits there, real time keeps counting and local input keeps going out when due. Time owed
    /// after a stall is caught up at most
    /// <see cref="SessionStartParameters.MaxTicksPerUpdate"/> ticks per call, so a frame never
    /// freezes on a long catch-up; the owed time is capped at the input buffer's length. Over a
    /// relay, the clock runs a few percent faster or slower than real time (or jumps forward) to
    /// stay just far enough ahead of the relay's clock that local input arrives in time.
    /// </remarks>
    public void Update(TimeSpan elapsed)
    {
        if (!IsRunning)
        {
            return;
        }
        if (_updating)
        {
            throw new InvalidOperationException("Update was called from inside an update (an event listener or a callback).");
        }
        _updating = true;
        try
        {
            Step(elapsed);
        }
        finally
        {
            _updating = false;
        }
    }

    private void Step(TimeSpan elapsed)
    {
        long elapsedTicks = System.Math.Clamp(elapsed.Ticks, 0, TimeSpan.TicksPerHour);
        _realTime += elapsedTicks;
        _log.Now = _realTime;
        MoveClock(elapsedTicks * Context.UpdateRate);

        _transport.Poll(_receiver, _clockTick);
        AdvanceVerified();
        RecoverConfirmations(_realTime);

        int steps = 0;
        while (_clockRemainder >= _tickCost && steps < _parameters.MaxTicksPerUpdate
            && _clockTick < _verified.Number + _maxPrediction)
        {
            _clockRemainder -= _tickCost;
            _clockTick++;
            steps++;
            if (_clockTick + _inputDelay > _lastInputTick)
            {
                _lastInputTick = _clockTick + _inputDelay;
                SendLocalInput(_lastInputTick, poll: true, SendDelay(0));
            }
        }
        if (_clockTick >= _verified.Number + _maxPrediction)
        {
            SendAheadOfHeldClock();
        }

        if (steps > 0)
        {
            _transport.Poll(_receiver, _clockTick);
            AdvanceVerified();
        }
        AdvancePredicted();
    }

    /// <summary>Adds real time to the clock, steered towards the relay's clock when the relay reports arrivals.</summary>
    private void MoveClock(long nominal)
    {
        var (ratePermille, jump) = _sync.Steer();
        _movedByTime = nominal + nominal * ratePermille / 1000;
        _movedByJump = jump;
        long before = _clockRemainder;
        _clockRemainder = System.Math.Min(_clockRemainder + _movedByTime + jump, _maxClockBacklog);
        // Time cut off at the backlog's cap is lost to the clock as well.
        _sync.Steered(_clockRemainder - before - nominal);
    }

    /// <summary>
    /// How long ago, in clock units, the clock passed the tick it has just stepped to: the part of
    /// this update's real time that lies beyond it. A jump counts as taken now, after the time.
    /// </summary>
    private long SendDelay(int ticksAhead) => System.Math.Clamp(_clockRemainder - ticksAhead * _tickCost - _movedByJump, 0, _movedByTime);

    /// <summary>
    /// While the clock waits at the prediction window for confirmations held up on the way, the
    /// local input of the ticks it owes still goes out when due: the relay confirms on its own
    /// clock, and input that waited with this one's would reach it too late and be repeated. How
    /// far ahead stays bounded (two windows past the verified tick), inside the input buffer.
    /// </summary>
    private void SendAheadOfHeldClock()
    {
        int owed = (int)System.Math.Min(_clockRemainder / _tickCost, int.MaxValue);
        int due = _clockTick + _inputDelay + owed;
        int limit = _verified.Number + System.Math.Min(2 * _maxPrediction + _inputDelay, _inputs.Rows - 1);
        while (_lastInputTick < due && _lastInputTick < limit)
        {
            _lastInputTick++;
            SendLocalInput(_lastInputTick, poll: true, SendDelay(_lastInputTick - _clockTick - _inputDelay));
        }
    }
}
