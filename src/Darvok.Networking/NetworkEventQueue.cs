using System.Buffers;
using System.Collections.Concurrent;

namespace Darvok.Networking;

/// <summary>
/// Hands events from network threads to the servicing thread. Message bytes are copied into pooled
/// arrays on arrival and returned to the pool once dispatched, so a steady stream allocates nothing.
/// </summary>
internal sealed class NetworkEventQueue
{
    private enum EventKind : byte { Connected, Message, Disconnected }

    private readonly record struct Entry(EventKind Kind, NetworkConnection Connection, byte[]? Buffer, int Length, ChannelKind Channel, DisconnectInfo Info);

    private readonly ConcurrentQueue<Entry> _entries = new();
    private readonly AutoResetEvent _signal = new(false);

    public int Count => _entries.Count;

    public WaitHandle WaitHandle => _signal;

    public void EnqueueConnected(NetworkConnection connection) => Add(new Entry(EventKind.Connected, connection, null, 0, default, default));

    public void EnqueueMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
        message.CopyTo(buffer);
        Add(new Entry(EventKind.Message, connection, buffer, message.Length, channel, default));
    }

    public void EnqueueDisconnected(NetworkConnection connection, DisconnectInfo info) => Add(new Entry(EventKind.Disconnected, connection, null, 0, default, info));

    /// <summary>Dispatches up to <paramref name="maxEvents"/> queued events; a handler that throws loses only its own event.</summary>
    public int Dispatch(INetworkHandler handler, int maxEvents, Action<Exception> onHandlerError)
    {
        var count = 0;
        while (count < maxEvents && _entries.TryDequeue(out var entry))
        {
            count++;
            try
            {
                switch (entry.Kind)
                {
                    case EventKind.Connected:
                        handler.OnConnected(entry.Connection);
                        break;
                    case EventKind.Message:
                        handler.OnMessage(entry.Connection, entry.Buffer.AsSpan(0, entry.Length), entry.Channel);
                        break;
                    default:
                        handler.OnDisconnected(entry.Connection, entry.Info);
                        break;
                }
            }
            catch (Exception exception)
            {
                onHandlerError(exception);
            }
            finally
            {
                if (entry.Buffer is not null)
                {
                    ArrayPool<byte>.Shared.Return(entry.Buffer);
                }
            }
        }
        return count;
    }

    /// <summary>Blocks until an event is queued or the time-out passes; true when events wait.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (!_entries.IsEmpty)
        {
            return true;
        }
        _signal.WaitOne(timeout);
        return !_entries.IsEmpty;
    }

    /// <summary>Wakes a waiting <see cref="Wait"/> without an event (for a server loop that must tick).</summary>
    public void Wake() => _signal.Set();

    private void Add(Entry entry)
    {
        _entries.Enqueue(entry);
        // An auto-reset event holds one pending wake-up at most: the waiter drains everything once it runs.
        _signal.Set();
    }
}
