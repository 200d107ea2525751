namespace Darvok.Realtime.Server.Relay;

/// <summary>Counters of every relay a factory made, readable from any thread.</summary>
public sealed class LockstepRelayStatistics
{
    /// <summary>Confirmations by how many ticks the relay's clock was past the tick when it confirmed it (the last bucket: that many or more).</summary>
    public const int LAG_BUCKETS = 8;

    private readonly long[] _lag = new long[LAG_BUCKETS];
    private long _bytesIn;
    private long _bytesOut;
    private long _messagesIn;
    private long _messagesOut;
    private long _ticks;
    private long _badMessages;
    private long _cutOff;
    private int _matches;

    public long BytesIn => Interlocked.Read(ref _bytesIn);

    public long BytesOut => Interlocked.Read(ref _bytesOut);

    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Ticks confirmed, over all matches.</summary>
    public long TicksConfirmed => Interlocked.Read(ref _ticks);

    public long BadMessages => Interlocked.Read(ref _badMessages);

    /// <summary>Clients disconnected for bad input.</summary>
    public long CutOff => Interlocked.Read(ref _cutOff);

    /// <summary>Matches whose relay runs now.</summary>
    public int Matches => Volatile.Read(ref _matches);

    public long[] LagHistogram()
    {
        var copy = new long[LAG_BUCKETS];
        for (int i = 0; i < LAG_BUCKETS; i++)
        {
            copy[i] = Interlocked.Read(ref _lag[i]);
        }
        return copy;
    }

    internal void Received(int bytes)
    {
        Interlocked.Increment(ref _messagesIn);
        Interlocked.Add(ref _bytesIn, bytes);
    }

    internal void Sent(int bytes)
    {
        Interlocked.Increment(ref _messagesOut);
        Interlocked.Add(ref _bytesOut, bytes);
    }

    internal void Confirmed(int lagTicks)
    {
        Interlocked.Increment(ref _ticks);
        Interlocked.Increment(ref _lag[Math.Clamp(lagTicks, 0, LAG_BUCKETS - 1)]);
    }

    internal void Bad() => Interlocked.Increment(ref _badMessages);

    internal void Cut() => Interlocked.Increment(ref _cutOff);

    internal void MatchStarted() => Interlocked.Increment(ref _matches);

    internal void MatchEnded() => Interlocked.Decrement(ref _matches);
}
