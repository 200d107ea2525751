/*
 * Drives one network client through connecting, retrying and closing, while subclasses supply the
 * client through the abstract members. Connect stores the identity and prepares a coroutine, which
 * advances only in Tick: that services the client, steps the coroutine, then counts time towards a
 * retry. UserID doubles as the switch, since a non-empty value means a connection is wanted and
 * Disconnect empties it. Initialize must run before Connect and Tick, because the coroutine and
 * the retry read the clock and timings from Hub.
 */
using System.Collections;
using Darvok.Networking;

namespace Darvok.Client.Online;

/// <summary>
/// A connection that keeps itself up once asked: after the reconnect time without a connection it
/// tries again, the datagram transport first and the stream transport second, until
/// <see cref="Disconnect"/>. While paused nothing is dispatched and no attempt starts, and a worker
/// keeps the link alive with acknowledgements.
/// </summary>
public abstract class ConnectionService : IService
{
    private readonly PausedAckSender _ackSender;
    /// <summary>
    /// Non-null exactly while an attempt is in progress; replacing or clearing it abandons the old
    /// attempt, which is then never stepped again.
    /// </summary>
    private ServiceRoutine? _connectRoutine;
    /// <summary>
    /// Seconds spent wanting a connection with neither a link nor an attempt.
    /// </summary>
    private float _reconnectTime;

    protected ConnectionService()
    {
        _ackSender = new PausedAckSender(SendAcksOnly);
    }

    public string AppID { get; private set; } = "";

    public string Version { get; private set; } = "";

    public string Region { get; private set; } = "";

    public string UserID { get; private set; } = "";

    public abstract bool IsConnected { get; }

    public bool IsPaused => _ackSender.IsPaused;

    public bool IsConnecting => _connectRoutine is not null;

    protected Services Hub { get; private set; } = null!;

    protected Log? ServiceLog { get; private set; }

    protected ConnectionTimings Timings => Hub.Configuration.Timings;

    /// <summary>The log group and the service's name in its lines ("Realtime", "Chat").</summary>
    protected abstract ELogGroup Group { get; }

    protected abstract string ServiceName { get; }

    /// <summary>Seconds the connect routine lingers after a success.</summary>
    protected virtual float SettleTime => 0f;

    /// <summary>A client exists that is neither new nor disconnected.</summary>
    protected abstract bool HasLiveClient { get; }

    protected abstract bool IsClientDisconnected { get; }

    /// <summary>The client of the attempt can work (on the master server, or able to chat).</summary>
    protected abstract bool IsClientReady { get; }

    protected abstract object? CurrentClientState { get; }

    public virtual void Initialize(Services serviceProvider)
    {
        Hub = serviceProvider;
        ServiceLog = serviceProvider.Log;
    }

    public virtual void Deinitialize()
    {
        Disconnect();
        _ackSender.Unpause();
        ServiceLog = null;
    }

    public void Connect(string appID, string version, string region, string userID)
    {
        if (string.IsNullOrEmpty(appID))
        {
            ServiceLog?.Error(Group, "[Connect] Invalid appID {0}!", appID);
            return;
        }
        if (string.IsNullOrEmpty(version))
        {
            ServiceLog?.Error(Group, "[Connect] Invalid version {0}!", version);
            return;
        }
        if (string.IsNullOrEmpty(userID))
        {
            ServiceLog?.Error(Group, "[Connect] Invalid userID {0}!", userID);
            return;
        }
        region ??= "";
        // Only an established connection with identical values is kept; the same call during an
        // attempt starts that attempt over.
        if (IsConnected && AppID == appID && Version == version && Region == region && UserID == userID)
        {
            return;
        }
        _connectRoutine = null;
        AppID = appID;
        Version = version;
        Region = region;
        UserID = userID;
        // A client still live under the old identity is closed by the new routine's first step,
        // not here.
        StartConnectRoutine();
    }

    public void Disconnect()
    {
        // Dropped first, so that no later Tick can resume the attempt on a disposed client.
        _connectRoutine = null;
        if (HasLiveClient)
        {
            ServiceLog?.Warning(Group, "Disconnecting from " + ServiceName);
            DisconnectAndFlush();
        }
        DisposeClient();
        // An empty UserID is what keeps Tick from reconnecting.
        UserID = "";
        Region = "";
        Version = "";
        AppID = "";
    }

    public void Pause() => _ackSender.Pause(Timings.PausedAckIntervalMilliseconds);

    public void Unpause() => _ackSender.Unpause();

    public void Tick()
    {
        if (_ackSender.IsPaused)
        {
            return;
        }
        ServiceClient();
        // The step may run code that calls Connect or Disconnect, so the field is cleared only if
        // it still holds the routine that just finished; otherwise a newly started attempt would
        // be lost.
        if (_connectRoutine is { } routine && !routine.Step() && ReferenceEquals(routine, _connectRoutine))
        {
            _connectRoutine = null;
        }
        if (UserID.Length == 0)
        {
            return;
        }
        if (IsConnected || _connectRoutine is not null)
        {
            _reconnectTime = 0f;
            return;
        }
        // Counts unscaled time, so a slowed or stopped game clock does not delay the retry. With a
        // limit of 5 seconds and ticks of 2, the sums are 2, 4 and 6, and the third tick starts
        // the attempt.
        _reconnectTime += Hub.Time.UnscaledDeltaTime;
        if (_reconnectTime > Timings.Reconnect)
        {
            StartConnectRoutine();
        }
    }

    /// <summary>Lets the client deliver what arrived.</summary>
    protected abstract void ServiceClient();

    /// <summary>Replaces the client with a new one for <paramref name="transport"/>.</summary>
    protected abstract void CreateClient(TransportKind transport);

    /// <summary>Starts connecting the new client; false when it refuses at once.</summary>
    protected abstract bool StartConnecting(TransportKind transport);

    protected abstract void DisconnectAndFlush();

    protected abstract void DisposeClient();

    protected abstract void SendAcksOnly();

    private void StartConnectRoutine()
    {
        _reconnectTime = 0f;
        _connectRoutine = new ServiceRoutine(ConnectRoutine());
    }

    /// <summary>
    /// Each yield hands control back until the next Tick, so the deadlines are checked once per
    /// tick and pass unnoticed while paused.
    /// </summary>
    private IEnumerator ConnectRoutine()
    {
        var time = Hub.Time;
        if (HasLiveClient)
        {
            ServiceLog?.Warning(Group, "Disconnecting from " + ServiceName);
            DisconnectAndFlush();
            var until = time.RealTime + Timings.Disconnect;
            while (!IsClientDisconnected && time.RealTime < until)
            {
                yield return null;
            }
            // A failed disconnect is only logged; the loop below disposes the old client anyway.
            if (!IsClientDisconnected)
            {
                ServiceLog?.Error(Group, "Failed to disconnect from " + ServiceName + "!");
            }
        }

        // Each transport has its own timeout: with 10 and 15 seconds, a silent server costs about
        // 25 seconds before the routine gives up.
        foreach (var (transport, timeout) in new[] { (TransportKind.Datagram, Timings.ConnectUdp), (TransportKind.Stream, Timings.ConnectTcp) })
        {
            DisposeClient();
            CreateClient(transport);
            var protocol = transport.ToString();
            ServiceLog?.Warning(Group, "Connecting to " + ServiceName + ". AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
            if (!StartConnecting(transport))
            {
                ServiceLog?.Error(Group, "Failed to connect to " + ServiceName + "! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}", AppID, Version, Region, UserID, protocol);
                DisconnectAndFlush();
                // An immediate refusal skips the wait and goes straight to the next transport, if
                // one is left.
                continue;
            }
            var until = time.RealTime + timeout;
            // Ends on readiness, on a disconnect or at the deadline; the check after it looks at
            // readiness alone, so a client that became ready on the last tick still counts.
            while (!IsClientReady && !IsClientDisconnected && time.RealTime < until)
            {
                yield return null;
            }
            if (IsClientReady)
            {
                ServiceLog?.Warning(Group, "Connected to " + ServiceName + ". AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, CurrentClientState);
                // With the default of 0 the loop is skipped; a longer time keeps IsConnecting true
                // after the success.
                var settled = time.RealTime + SettleTime;
                while (time.RealTime < settled)
                {
                    yield return null;
                }
                yield break;
            }
            ServiceLog?.Error(Group, "Failed to connect to " + ServiceName + "! AppID: {0}, Version: {1}, Region: {2}, UserID: {3}, Protocol: {4}, State: {5}", AppID, Version, Region, UserID, protocol, CurrentClientState);
            DisconnectAndFlush();
        }
        // Reached only when both transports failed; Tick then starts counting towards the next
        // attempt.
        DisposeClient();
    }
}
