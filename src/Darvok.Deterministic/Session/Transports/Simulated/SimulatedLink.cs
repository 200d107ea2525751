using Darvok.Deterministic.Random;

namespace Darvok.Deterministic.Session.Transports.Simulated;

/// <summary>Datagrams in flight towards one receiver, ordered by arrival time, then by sending order.</summary>
internal sealed class SimulatedLink
{
    private const int MAX_RETRIES = 64;

    private readonly PriorityQueue<SimulatedDatagram, (long Arrival, long Sequence)> _inFlight = new();
    private long _sequence;

    /// <summary>Puts a datagram on the way; its arrival comes from the settings and the network's generator.</summary>
    public void Send(SimulatedDatagram datagram, long now, SimulatedLinkSettings settings, ref RngSession rng)
    {
        long delay = settings.Latency.Ticks;
        if (settings.Jitter.Ticks > 0)
        {
            delay += (long)(rng.NextUInt() % (ulong)(settings.Jitter.Ticks + 1));
        }
        for (int retry = 0; retry < MAX_RETRIES && rng.NextUInt() % 1000 < (uint)settings.LossPerThousand; retry++)
        {
            delay += settings.RetryDelay.Ticks;
        }
        _inFlight.Enqueue(datagram, (now + delay, _sequence++));
    }

    /// <summary>The next datagram that has arrived by <paramref name="now"/>, with its arrival time.</summary>
    public bool TryReceive(long now, out SimulatedDatagram datagram, out long arrival)
    {
        if (_inFlight.TryPeek(out var next, out var key) && key.Arrival <= now)
        {
            _inFlight.Dequeue();
            datagram = next;
            arrival = key.Arrival;
            return true;
        }
        datagram = null!;
        arrival = 0;
        return false;
    }

    public void Clear() => _inFlight.Clear();
}
