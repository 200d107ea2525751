using System.Net;
using Darvok.Chat.Protocol;
using Darvok.Chat.Server.Core;
using Darvok.Networking;
using Microsoft.Extensions.Logging;

namespace Darvok.Chat.Server.Hosting;

/// <summary>
/// Runs a <see cref="ChatServer"/> on both transports (datagram and stream listeners) with its own
/// service thread, in any process: the standalone host, the game's embedded services, or a test.
/// </summary>
public sealed class ChatServerHost : IDisposable
{
    // How long the service loop sleeps when nothing arrived on either listener. A finished token check
    // wakes it, so this is only a backstop.
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(1);

    private readonly ChatServer _server;
    private readonly NetworkListener _datagram;
    private readonly NetworkListener _stream;
    private readonly ILogger _logger;
    private readonly Handler _handler;
    private Thread? _thread;
    private volatile bool _stopRequested;

    public ChatServerHost(ChatServerOptions options, ILoggerFactory loggerFactory, IChatTokenValidator? tokenValidator = null, NetworkSettings? networkSettings = null)
    {
        ArgumentNullException.ThrowIfNull(loggerFactory);
        _logger = loggerFactory.CreateLogger<ChatServerHost>();
        _server = new ChatServer(options, loggerFactory.CreateLogger<ChatServer>(), tokenValidator);
        NetworkSettings settings = networkSettings ?? ChatNetworkSettings.CreateForServer();
        _datagram = NetworkTransports.CreateListener(TransportKind.Datagram, settings, loggerFactory.CreateLogger("Darvok.Chat.Server.Datagram"));
        _stream = NetworkTransports.CreateListener(TransportKind.Stream, settings, loggerFactory.CreateLogger("Darvok.Chat.Server.Stream"));
        _handler = new Handler(_server);
        _server.WorkQueued += _datagram.Wake;
    }

    public int DatagramPort => _datagram.Port;

    public int StreamPort => _stream.Port;

    public bool IsRunning => _thread != null && !_stopRequested;

    /// <summary>Binds both listeners (port 0 lets the system pick each) and starts the service thread.</summary>
    public void Start(IPAddress address, int datagramPort, int streamPort)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_thread != null)
        {
            throw new InvalidOperationException("The chat server host is already started.");
        }
        _datagram.Start(address, datagramPort);
        try
        {
            _stream.Start(address, streamPort);
        }
        catch
        {
            _datagram.Stop();
            throw;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "Chat server" };
        _thread.Start();
        _logger.LogInformation("Chat server listening on {Address}, datagram port {DatagramPort}, stream port {StreamPort}", address, DatagramPort, StreamPort);
    }

    /// <summary>Tells every user that the server stops, closes the connections and ends the service thread.</summary>
    public void Stop()
    {
        if (_thread == null || _stopRequested)
        {
            return;
        }
        _stopRequested = true;
        _datagram.Wake();
        _thread.Join();
        _logger.LogInformation("Chat server stopped");
    }

    public void Dispose() => Stop();

    private void Run()
    {
        WaitHandle[] events = [_datagram.EventWaitHandle, _stream.EventWaitHandle];
        try
        {
            while (!_stopRequested)
            {
                int datagrams = _datagram.Service(_handler);
                int handled = datagrams + _stream.Service(_handler);
                _server.Tick();
                if (datagrams > 0)
                {
                    // What the pass answered goes out now, not at the datagram transport's next update.
                    _datagram.SendAcksOnly();
                }
                if (handled == 0)
                {
                    WaitHandle.WaitAny(events, IdleWait);
                }
            }
            _server.Stop();
        }
        catch (Exception e)
        {
            _logger.LogCritical(e, "The chat server's service loop failed");
        }
        finally
        {
            _datagram.Stop();
            _stream.Stop();
        }
    }

    private sealed class Handler(ChatServer server) : INetworkHandler
    {
        private long _nextPeerId;

        public void OnConnected(NetworkConnection connection)
        {
            var peer = new NetworkChatPeer(++_nextPeerId, connection);
            connection.Tag = peer;
            server.Connected(peer);
        }

        public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
        {
            if (connection.Tag is NetworkChatPeer peer)
            {
                server.Received(peer, message);
            }
        }

        public void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
        {
            if (connection.Tag is NetworkChatPeer peer)
            {
                server.Disconnected(peer);
            }
        }
    }
}
