using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Networking;

/// <summary>
/// What connectors and listeners share: events gathered from network threads and dispatched on the
/// caller's thread by <see cref="Service"/> (a game calls it once per frame, a server from its loop).
/// </summary>
public abstract class NetworkEndpoint : IDisposable
{
    private long _nextConnectionId;

    // Made once: a game services its endpoints every frame, and a lambda built there would allocate each time.
    private readonly Action<Exception> _onHandlerError;

    protected NetworkEndpoint(TransportKind transport, NetworkSettings settings, ILogger? logger)
    {
        settings.Validate();
        Transport = transport;
        Settings = settings;
        Logger = logger ?? NullLogger.Instance;
        _onHandlerError = exception => Logger.LogError(exception, "A network event handler failed");
    }

    public TransportKind Transport { get; }

    public NetworkSettings Settings { get; }

    /// <summary>Events waiting for <see cref="Service"/>.</summary>
    public int PendingEvents => Events.Count;

    internal NetworkEventQueue Events { get; } = new();

    protected ILogger Logger { get; }

    /// <summary>Delivers the queued events to <paramref name="handler"/> on this thread; returns how many.</summary>
    public int Service(INetworkHandler handler, int maxEvents = int.MaxValue) =>
        Events.Dispatch(handler, maxEvents, _onHandlerError);

    /// <summary>
    /// Keeps the link alive while dispatch is paused: due acknowledgements and keep-alives go out,
    /// nothing is delivered. Safe from any thread.
    /// </summary>
    public virtual void SendAcksOnly()
    {
    }

    /// <summary>Blocks until an event is queued, <see cref="Wake"/> is called or the time-out passes; true when events wait.</summary>
    public bool WaitForEvents(TimeSpan timeout) => Events.Wait(timeout);

    /// <summary>Signalled when an event is queued; lets one loop wait on several endpoints with <see cref="WaitHandle.WaitAny(WaitHandle[], TimeSpan)"/>.</summary>
    public WaitHandle EventWaitHandle => Events.WaitHandle;

    /// <summary>Ends a <see cref="WaitForEvents"/> early, from any thread.</summary>
    public void Wake() => Events.Wake();

    public abstract void Dispose();

    protected long NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    /// <summary>Reports the end of a connection once, however many threads notice it.</summary>
    internal void ReportDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        var previous = connection.MarkDisconnected();
        if (previous == ConnectionState.Disconnected)
        {
            return;
        }
        Logger.LogDebug("{Connection} disconnected: {Reason}", connection, info.Reason);
        // A listener's handler never saw a connection that failed its handshake, so it hears nothing of its end either.
        if (previous == ConnectionState.Connected || ReportsFailedAttempts)
        {
            Events.EnqueueDisconnected(connection, info);
        }
        OnConnectionEnded(connection);
    }

    internal void ReportConnected(NetworkConnection connection)
    {
        if (connection.TryMarkConnected())
        {
            Logger.LogDebug("{Connection} connected", connection);
            Events.EnqueueConnected(connection);
        }
    }

    /// <summary>Connectors report a failed attempt (ConnectFailed, Refused); listeners do not.</summary>
    internal abstract bool ReportsFailedAttempts { get; }

    /// <summary>Lets an endpoint forget a connection once it has ended.</summary>
    internal virtual void OnConnectionEnded(NetworkConnection connection)
    {
    }
}
