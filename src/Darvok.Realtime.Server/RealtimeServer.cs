using System.Collections.Concurrent;
using System.Net;
using Darvok.Networking;
using Darvok.Networking.Authentication;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Applications;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Plugins;
using Darvok.Realtime.Server.Sessions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Realtime.Server;

/// <summary>
/// The room and lobby server, hostable in any process. One loop thread owns every room, lobby and
/// session: the transports' events, the token checks' answers and the timers all run there, so
/// nothing in the room logic takes a lock, and one slow client only ever waits on itself.
/// </summary>
public sealed partial class RealtimeServer : IDisposable, INetworkHandler
{
    private readonly RealtimeServerSettings _settings;
    private readonly ILogger _logger;
    private readonly ILoggerFactory _loggerFactory;
    private readonly TimeProvider _time;
    private readonly SessionTokenVerifier _verifier;
    private readonly Dictionary<string, IRoomPluginFactory> _plugins = new(StringComparer.Ordinal);
    private readonly Dictionary<NetworkConnection, ClientSession> _sessions = [];
    private readonly Dictionary<string, ApplicationScope> _applications = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly ProtocolWriter _writer = new();
    private readonly List<NetworkListener> _listeners = [];
    private Thread? _loop;
    private volatile bool _running;
    private long _nextTick;
    private long _roomSequence;
    private long _messagesIn;
    private long _messagesOut;

    public RealtimeServer(RealtimeServerSettings settings, ILoggerFactory? loggerFactory = null, TimeProvider? time = null,
        IEnumerable<IRoomPluginFactory>? plugins = null, HttpMessageHandler? authenticationHandler = null)
    {
        _settings = settings;
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = _loggerFactory.CreateLogger<RealtimeServer>();
        _time = time ?? TimeProvider.System;
        _verifier = new SessionTokenVerifier(settings.Authentication, _loggerFactory.CreateLogger<SessionTokenVerifier>(), authenticationHandler, _time);
        foreach (var plugin in plugins ?? [])
        {
            _plugins[plugin.Name] = plugin;
        }
        if (settings.Regions.Length == 0)
        {
            throw new ArgumentException("Realtime:Regions must name at least one region.", nameof(settings));
        }
    }

    /// <summary>Bound UDP port of the datagram transport (0 when it is off).</summary>
    public int DatagramPort { get; private set; }

    /// <summary>Bound TCP port of the stream transport (0 when it is off).</summary>
    public int StreamPort { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Messages received from and sent to clients since the start (sends to several clients count once each).</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Binds the transports and starts the loop thread.</summary>
    public void Start()
    {
        if (_running)
        {
            throw new InvalidOperationException("The server is already running.");
        }
        var address = IPAddress.TryParse(_settings.Host, out var parsed) ? parsed
            : string.Equals(_settings.Host, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : throw new InvalidOperationException($"Realtime:Host must be an IP address or localhost, not '{_settings.Host}'.");
        var network = new NetworkSettings
        {
            ConnectionKey = RealtimeProtocol.CONNECTION_KEY,
            MaxMessageSize = _settings.MaxMessageSize,
            MaxConnections = _settings.MaxConnections,
            DisconnectTimeout = _settings.DisconnectTimeout,
            // Probe idle links well within the time-out, so a quiet client is never taken for a gone one.
            PingInterval = TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerSecond, _settings.DisconnectTimeout.Ticks / 4)),
            ConnectTimeout = _settings.HandshakeTimeout,
        };
        try
        {
            if (_settings.EnableDatagram)
            {
                var datagram = NetworkTransports.CreateListener(TransportKind.Datagram, network, _loggerFactory.CreateLogger("Darvok.Realtime.Server.Datagram"));
                datagram.Start(address, _settings.Port);
                _listeners.Add(datagram);
                DatagramPort = datagram.Port;
            }
            if (_settings.EnableStream)
            {
                var stream = NetworkTransports.CreateListener(TransportKind.Stream, network, _loggerFactory.CreateLogger("Darvok.Realtime.Server.Stream"));
                // A fixed port serves both transports under one number; with port 0 each takes its own free port,
                // since the free UDP number may well be taken on TCP.
                var port = _settings.StreamPort >= 0 ? _settings.StreamPort : _settings.Port;
                stream.Start(address, port);
                _listeners.Add(stream);
                StreamPort = stream.Port;
            }
        }
        catch
        {
            foreach (var listener in _listeners)
            {
                listener.Dispose();
            }
            _listeners.Clear();
            throw;
        }
        _running = true;
        _loop = new Thread(Loop) { IsBackground = true, Name = "Realtime server loop" };
        _loop.Start();
        _logger.LogInformation("Realtime server running: datagram port {DatagramPort}, stream port {StreamPort}, regions {Regions}",
            DatagramPort, StreamPort, string.Join(",", _settings.Regions));
    }

    /// <summary>Tells every client the server is shutting down, closes the transports and ends the loop.</summary>
    public void Stop()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _wake.Set();
        _loop?.Join(TimeSpan.FromSeconds(10));
        foreach (var listener in _listeners)
        {
            listener.Stop([(byte)DisconnectCause.ServerShutdown]);
        }
        _listeners.Clear();
        _logger.LogInformation("Realtime server stopped");
    }

    public void Dispose()
    {
        Stop();
        _verifier.Dispose();
    }

    /// <summary>Runs <paramref name="read"/> on the loop thread and returns its result: for tests and tools that look inside.</summary>
    internal Task<T> InspectAsync<T>(Func<RealtimeServer, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                done.SetResult(read(this));
            }
            catch (Exception exception)
            {
                done.SetException(exception);
            }
        });
        return done.Task;
    }

    /// <summary>Number of rooms across all applications (loop thread only).</summary>
    internal int RoomCount => _applications.Values.Sum(a => a.Rooms.Count);

    internal IEnumerable<ApplicationScope> Applications => _applications.Values;

    private void Post(Action action)
    {
        _work.Enqueue(action);
        _wake.Set();
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Loop()
    {
        var handles = _listeners.Select(l => l.EventWaitHandle).Append(_wake).ToArray();
        var tick = (long)Math.Max(1, _settings.TickInterval.TotalMilliseconds);
        _nextTick = Now + tick;
        while (_running)
        {
            var wait = Math.Clamp(_nextTick - Now, 0, tick);
            WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(wait));
            try
            {
                foreach (var listener in _listeners)
                {
                    listener.Service(this);
                }
                while (_work.TryDequeue(out var action))
                {
                    action();
                }
                var now = Now;
                if (now >= _nextTick)
                {
                    _nextTick = now + tick;
                    Tick(now);
                }
            }
            catch (Exception exception)
            {
                // A fault in one handler must not end the loop that serves everyone else.
                _logger.LogError(exception, "The realtime server loop caught an error");
            }
        }
    }

    void INetworkHandler.OnConnected(NetworkConnection connection)
    {
        _sessions[connection] = new ClientSession(connection, Now, _settings);
    }

    void INetworkHandler.OnDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        if (_sessions.Remove(connection, out var session))
        {
            _logger.LogDebug("{Session} disconnected: {Reason}", session, info.Reason);
            DropSession(session);
        }
    }

    void INetworkHandler.OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
    {
        if (!_sessions.TryGetValue(connection, out var session) || session.State == SessionState.Closed)
        {
            return;
        }
        Interlocked.Increment(ref _messagesIn);
        try
        {
            HandleMessage(session, message, channel);
        }
        catch (Exception exception)
        {
            _logger.LogError(exception, "Handling a message from {Session} failed", session);
            SendError(session, "The server could not handle the message.");
        }
    }
}
