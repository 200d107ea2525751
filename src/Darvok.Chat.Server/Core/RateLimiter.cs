/*
 * Limits one session's messages by refilling tokens from elapsed time on each call, without a
 * timer.
 */
namespace Darvok.Chat.Server.Core;

/// <summary>A token bucket: <c>burst</c> messages at once, refilled at <c>perSecond</c>.</summary>
internal sealed class RateLimiter(double perSecond, int burst, long startTimestamp, long timestampFrequency)
{
    private double _tokens = burst;
    private long _lastTimestamp = startTimestamp;

    public bool TryTake(long nowTimestamp)
    {
        double elapsed = (nowTimestamp - _lastTimestamp) / (double)timestampFrequency;
        _lastTimestamp = nowTimestamp;
        // At 20 per second, 0.25 s adds 5 tokens, capped at burst; fractions carry over.
        _tokens = Math.Min(burst, _tokens + elapsed * perSecond);
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
