/*
 * Passes datagrams between a client and a server through a queue ordered by delivery time. The
 * client talks to the front socket, while the server sees the back socket as its client. One
 * thread per socket receives, decides on loss and enqueues with a due time; a third thread sends
 * what is due. The lock on the queue also guards the random generator, the client's address and
 * the writes to both counters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Darvok.NetworkBots.Tests.Infrastructure;

/// <summary>
/// A UDP relay between one client and a server on loopback that delays every datagram by the
/// latency plus a random share of the jitter (so datagrams overtake each other) and drops a share
/// of them, both ways. Seeded, so a run's draws repeat (their timing does not).
/// </summary>
internal sealed class LossyUdpProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly TimeSpan _latency;
    private readonly TimeSpan _jitter;
    private readonly double _loss;
    private readonly Random _random;
    private readonly PriorityQueue<(byte[] Data, bool ToServer), long> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread[] _threads;
    private volatile bool _running = true;
    private EndPoint? _client;

    public LossyUdpProxy(int serverPort, TimeSpan latency, TimeSpan jitter, double loss, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _latency = latency;
        _jitter = jitter;
        _loss = loss;
        _random = new Random(seed);
        // Port 0 lets the system choose a free port, which Port then reports. Both sockets must be
        // bound before the receiving threads start.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _threads =
        [
            new Thread(() => Receive(_front, toServer: true)) { IsBackground = true, Name = "proxy front" },
            new Thread(() => Receive(_back, toServer: false)) { IsBackground = true, Name = "proxy back" },
            new Thread(Deliver) { IsBackground = true, Name = "proxy delivery" },
        ];
        foreach (var thread in _threads)
        {
            thread.Start();
        }
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Datagrams dropped and passed on so far.</summary>
    public int Dropped { get; private set; }

    public int Passed { get; private set; }

    private void Receive(Socket socket, bool toServer)
    {
        // Larger than the largest UDP payload, so no datagram is truncated.
        var buffer = new byte[65536];
        while (_running)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // Closing the socket can also end the blocked call this way; Dispose has cleared
                // _running by then, so the loop ends. Any other socket error just leads to the
                // next receive.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            lock (_queue)
            {
                if (toServer)
                {
                    // Replies go to the latest sender. The address is noted before the loss draw,
                    // so even a dropped datagram makes it known.
                    _client = from;
                }
                if (_random.NextDouble() < _loss)
                {
                    Dropped++;
                    continue;
                }
                // All values are TimeSpan ticks. With 50 ms latency and 40 ms jitter, a draw of
                // 0.25 gives 60 ms; a datagram received 5 ms later with a draw of 0 is due at 55
                // ms and overtakes it.
                long due = _clock.Elapsed.Ticks + _latency.Ticks + (long)(_random.NextDouble() * _jitter.Ticks);
                // The buffer is reused for the next datagram, so the queue needs its own copy.
                _queue.Enqueue((buffer.AsSpan(0, length).ToArray(), toServer), due);
                Monitor.Pulse(_queue);
            }
        }
    }

    private void Deliver()
    {
        while (_running)
        {
            (byte[] Data, bool ToServer) item;
            EndPoint? client;
            lock (_queue)
            {
                if (!_queue.TryPeek(out item, out long due))
                {
                    Monitor.Wait(_queue, 50);
                    continue;
                }
                long wait = due - _clock.Elapsed.Ticks;
                if (wait > 0)
                {
                    // Sleeps 1 ms at most and then peeks again, as a datagram with an earlier due
                    // time may have become the head.
                    Monitor.Wait(_queue, TimeSpan.FromTicks(Math.Min(wait, TimeSpan.TicksPerMillisecond)));
                    continue;
                }
                _queue.Dequeue();
                client = _client;
                // Counts the datagram when it leaves the queue, before the send and whatever its
                // outcome.
                Passed++;
            }
            // Sending happens outside the lock, so it does not hold up the receiving threads. A
            // failed send counts as one more lost datagram and must not end the thread.
            try
            {
                if (item.ToServer)
                {
                    _back.SendTo(item.Data, _server);
                }
                else if (client != null)
                {
                    _front.SendTo(item.Data, client);
                }
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        // The flag must be cleared first: the pulse and the closed sockets then wake the threads,
        // which see it and return.
        _running = false;
        lock (_queue)
        {
            Monitor.PulseAll(_queue);
        }
        _front.Dispose();
        _back.Dispose();
        foreach (var thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
