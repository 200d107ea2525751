using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Datagram;

/// <summary>
/// Owns one LiteNetLib manager for a connector or a listener. LiteNetLib's own thread sends
/// acknowledgements and keep-alives; its events run unsynchronised on that thread and only copy
/// into the endpoint's queue, which the caller drains.
/// </summary>
/// <remarks>
/// LiteNetLib queues every send and flushes it on its thread's next update, so a send and a
/// reliable receipt (whose acknowledgement is due) wake that thread at once; its event holds one
/// wake-up, so a burst of sends costs one update. The periodic update is then only for resends and
/// keep-alives: short while messages flow, long once the link has been quiet for a while.
/// </remarks>
internal sealed class DatagramHost
{
    private const int RECONNECT_DELAY_MILLISECONDS = 250;

    private readonly NetworkEndpoint _endpoint;
    private readonly ILogger _logger;
    private readonly Func<long> _nextId;
    private readonly EventBasedNetListener _events = new();
    private readonly int _activeUpdateMilliseconds;
    private readonly int _idleUpdateMilliseconds;
    private readonly long _activeWindowMilliseconds;
    private readonly Timer _idleCheck;
    private readonly Lock _modeGate = new();
    private long _lastActivity;
    private volatile bool _idle;

    public DatagramHost(NetworkEndpoint endpoint, ILogger logger, Func<long> nextId, bool acceptsConnections)
    {
        _endpoint = endpoint;
        _logger = logger;
        _nextId = nextId;
        Settings = endpoint.Settings;
        _activeUpdateMilliseconds = (int)Math.Max(1, Settings.UpdateInterval.TotalMilliseconds);
        _idleUpdateMilliseconds = Math.Max(_activeUpdateMilliseconds, (int)Settings.IdleUpdateInterval.TotalMilliseconds);
        _activeWindowMilliseconds = (long)Settings.ActiveWindow.TotalMilliseconds;
        _idleCheck = new Timer(_ => CheckIdle());
        Manager = new NetManager(_events)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            UpdateTime = _activeUpdateMilliseconds,
            PingInterval = (int)Settings.PingInterval.TotalMilliseconds,
            DisconnectTimeout = (int)Settings.DisconnectTimeout.TotalMilliseconds,
            ReconnectDelay = RECONNECT_DELAY_MILLISECONDS,
            MaxConnectAttempts = Math.Max(1, (int)(Settings.ConnectTimeout.TotalMilliseconds / RECONNECT_DELAY_MILLISECONDS)),
            IPv6Enabled = false,
        };
        if (acceptsConnections)
        {
            _events.ConnectionRequestEvent += OnConnectionRequest;
        }
        _events.PeerConnectedEvent += OnPeerConnected;
        _events.PeerDisconnectedEvent += OnPeerDisconnected;
        _events.NetworkReceiveEvent += OnReceive;
        _events.NetworkErrorEvent += (endPoint, error) => _logger.LogDebug("Datagram socket error {Error} from {EndPoint}", error, endPoint);
    }

    public NetManager Manager { get; }

    public NetworkSettings Settings { get; }

    /// <summary>Live connections by peer id; ended ones are removed.</summary>
    public Dictionary<int, DatagramConnection> Connections { get; } = [];

    public object Gate { get; } = new();

    /// <summary>Sends what was just queued now rather than at the next periodic update. Safe from any thread.</summary>
    public void Flush()
    {
        NoteActivity();
        Manager.TriggerUpdate();
    }

    /// <summary>Marks the link busy: the periodic update goes back to the short interval for a while.</summary>
    public void NoteActivity()
    {
        // The fence pairs with the one in CheckIdle: either it sees this time, or this sees its switch to idle.
        Interlocked.Exchange(ref _lastActivity, Environment.TickCount64);
        if (_idle)
        {
            lock (_modeGate)
            {
                if (_idle)
                {
                    _idle = false;
                    Manager.UpdateTime = _activeUpdateMilliseconds;
                    _idleCheck.Change(_activeWindowMilliseconds, Timeout.Infinite);
                }
            }
        }
    }

    /// <summary>Arms the switch to the idle interval once the manager runs.</summary>
    public void Started()
    {
        Interlocked.Exchange(ref _lastActivity, Environment.TickCount64);
        _idleCheck.Change(_activeWindowMilliseconds, Timeout.Infinite);
    }

    /// <summary>Stops the idle switch (the manager has stopped).</summary>
    public void Stopped() => _idleCheck.Change(Timeout.Infinite, Timeout.Infinite);

    private void CheckIdle()
    {
        lock (_modeGate)
        {
            if (_idle || !Manager.IsRunning)
            {
                return;
            }
            _idle = true;
            Interlocked.MemoryBarrier();
            long quiet = Environment.TickCount64 - Interlocked.Read(ref _lastActivity);
            if (quiet < _activeWindowMilliseconds)
            {
                _idle = false;
                _idleCheck.Change(_activeWindowMilliseconds - quiet, Timeout.Infinite);
                return;
            }
            Manager.UpdateTime = _idleUpdateMilliseconds;
        }
    }

    /// <summary>Registers the connection of a peer that this side is dialling.</summary>
    public DatagramConnection Track(NetPeer peer)
    {
        var connection = new DatagramConnection(_nextId(), this, peer);
        peer.Tag = connection;
        lock (Gate)
        {
            Connections[peer.Id] = connection;
        }
        return connection;
    }

    /// <summary>Ends a connection for a reason of this side's own and tells the peer.</summary>
    public void Close(DatagramConnection connection, DisconnectInfo info, ReadOnlySpan<byte> data)
    {
        Forget(connection);
        _endpoint.ReportDisconnected(connection, info);
        Manager.DisconnectPeer(connection.Peer, data.ToArray());
    }

    public void Forget(DatagramConnection connection)
    {
        lock (Gate)
        {
            if (Connections.TryGetValue(connection.Peer.Id, out var known) && ReferenceEquals(known, connection))
            {
                Connections.Remove(connection.Peer.Id);
            }
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        int count;
        lock (Gate)
        {
            count = Connections.Count;
        }
        if (count >= Settings.MaxConnections)
        {
            _logger.LogWarning("Refused a datagram connection from {EndPoint}: {Count} connections is the limit", request.RemoteEndPoint, count);
            request.Reject();
            return;
        }
        if (request.AcceptIfKey(Settings.ConnectionKey) is null)
        {
            _logger.LogDebug("Refused a datagram connection from {EndPoint}: wrong key", request.RemoteEndPoint);
        }
    }

    /// <summary>
    /// The connection of a peer. A dialled peer can connect (or fail) on LiteNetLib's thread before
    /// <see cref="DatagramConnector.Connect"/> has tagged it; the connector tags it under
    /// <see cref="Gate"/>, so reading under the same lock always finds the caller's connection.
    /// </summary>
    private DatagramConnection? ConnectionOf(NetPeer peer, bool trackIfNew)
    {
        lock (Gate)
        {
            return peer.Tag as DatagramConnection ?? (trackIfNew ? Track(peer) : null);
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        _endpoint.ReportConnected(ConnectionOf(peer, trackIfNew: true)!);
    }

    private void OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        if (ConnectionOf(peer, trackIfNew: false) is not { } connection)
        {
            return;
        }
        Forget(connection);
        var data = info.AdditionalData is { AvailableBytes: > 0 } reader ? reader.GetRemainingBytes() : [];
        var wasConnected = connection.State == ConnectionState.Connected;
        var reason = info.Reason switch
        {
            LiteNetLib.DisconnectReason.RemoteConnectionClose => DisconnectReason.ClosedByRemote,
            LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectReason.ClosedLocally,
            LiteNetLib.DisconnectReason.ConnectionRejected => DisconnectReason.Refused,
            LiteNetLib.DisconnectReason.Timeout => wasConnected ? DisconnectReason.Timeout : DisconnectReason.ConnectFailed,
            LiteNetLib.DisconnectReason.ConnectionFailed => DisconnectReason.ConnectFailed,
            _ => wasConnected ? DisconnectReason.NetworkError : DisconnectReason.ConnectFailed,
        };
        _endpoint.ReportDisconnected(connection, new DisconnectInfo(reason, data));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (ConnectionOf(peer, trackIfNew: false) is not { IsConnected: true } connection)
            {
                return;
            }
            if (reader.AvailableBytes > Settings.MaxMessageSize)
            {
                _logger.LogWarning("{Connection} sent a message of {Size} bytes, above the limit of {Limit}; closing it", connection, reader.AvailableBytes, Settings.MaxMessageSize);
                Close(connection, DisconnectInfo.Of(DisconnectReason.ProtocolViolation), default);
                return;
            }
            var kind = method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? ChannelKind.UnreliableSequenced : ChannelKind.ReliableOrdered;
            if (kind == ChannelKind.ReliableOrdered)
            {
                // The acknowledgement goes out now: a sender that waits for it would resend.
                Flush();
            }
            else
            {
                NoteActivity();
            }
            _endpoint.Events.EnqueueMessage(connection, reader.GetRemainingBytesSpan(), kind);
        }
        finally
        {
            reader.Recycle();
        }
    }

    public static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }
        return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound);
    }
}
