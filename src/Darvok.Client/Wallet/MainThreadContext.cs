using System.Collections.Concurrent;

namespace Darvok.Client.Wallet;

/// <summary>
/// Carries work from the wallet client's worker threads to the main thread: the wallet session raises its events
/// on the context current when it was made, and the back-end client drains this one once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    // Nothing here may block a worker on the main thread (the main thread may be waiting for that worker).
    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything posted so far, in order; on the main thread only.</summary>
    public void Drain()
    {
        while (_queue.TryDequeue(out var work))
        {
            work.Callback(work.State);
        }
    }

    /// <summary>Runs <paramref name="create"/> with this context current, so that what it makes raises its events here.</summary>
    public T Capture<T>(Func<T> create)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return create();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
