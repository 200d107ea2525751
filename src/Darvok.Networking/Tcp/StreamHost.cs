/*
 * Keeps the open connections by id and checks them all from one timer. The connector or listener
 * adds a connection, which removes itself through Forget when it shuts down. Disposing the host
 * stops the timer and leaves the connections as they are.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Tcp;

/// <summary>
/// What the stream connector and listener share: the open connections and one timer that probes
/// idle links and enforces the connect and disconnect time-outs for all of them.
/// </summary>
internal sealed class StreamHost : IDisposable
{
    private static readonly TimeSpan MIN_TIMER_PERIOD = TimeSpan.FromMilliseconds(10);

    private readonly ConcurrentDictionary<long, StreamConnection> _connections = new();
    private readonly Timer _timer;

    public StreamHost(NetworkEndpoint endpoint, ILogger logger)
    {
        Endpoint = endpoint;
        Logger = logger;
        var settings = endpoint.Settings;
        // A quarter of each time-out keeps expiry from being noticed much too late. Ping 1 s,
        // connect 5 s and disconnect 12 s give the smallest of 1, 1.25 and 3, so 1 s.
        var period = Min(settings.PingInterval, Min(settings.ConnectTimeout / 4, settings.DisconnectTimeout / 4));
        // The floor also avoids a zero period, with which a Timer fires just once.
        period = period < MIN_TIMER_PERIOD ? MIN_TIMER_PERIOD : period;
        _timer = new Timer(_ => CheckTimers(), null, period, period);
    }

    public NetworkEndpoint Endpoint { get; }

    public NetworkSettings Settings => Endpoint.Settings;

    public ILogger Logger { get; }

    public int Count => _connections.Count;

    public ICollection<StreamConnection> Connections => _connections.Values;

    public void Add(StreamConnection connection) => _connections[connection.Id] = connection;

    public void Forget(StreamConnection connection) => _connections.TryRemove(connection.Id, out _);

    public void Dispose() => _timer.Dispose();

    private void CheckTimers()
    {
        var now = Stopwatch.GetTimestamp();
        // Values is a snapshot, so a connection that times out can remove itself during the loop.
        foreach (var connection in _connections.Values)
        {
            connection.CheckTimers(now);
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
