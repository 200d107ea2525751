namespace Darvok.Realtime.Server.Limits;

/// <summary>A rate limit: tokens refill at a steady rate up to a burst; each action takes one.</summary>
internal struct TokenBucket
{
    private readonly double _perMillisecond;
    private readonly double _burst;
    private double _tokens;
    private long _lastMilliseconds;

    public TokenBucket(double perSecond, double burst, long nowMilliseconds)
    {
        _perMillisecond = perSecond / 1000.0;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _lastMilliseconds = nowMilliseconds;
    }

    public bool TryTake(long nowMilliseconds)
    {
        var elapsed = Math.Max(0, nowMilliseconds - _lastMilliseconds);
        _lastMilliseconds = nowMilliseconds;
        _tokens = Math.Min(_burst, _tokens + elapsed * _perMillisecond);
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
