/*
 * Accepts TCP connections and starts a StreamConnection for each. Start binds the socket and
 * leaves AcceptLoopAsync running in the background, which registers each connection with the host
 * or turns it away when the table is full. Stop ends accepting, queues a close frame on each
 * registered connection and stops the host's timer; the connections' writers finish on their own.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Tcp;

/// <summary>Server side of the stream transport.</summary>
internal sealed class StreamListener : NetworkListener
{
    private readonly StreamHost _host;
    private Socket? _socket;
    private CancellationTokenSource? _stop;

    public StreamListener(NetworkSettings settings, ILogger? logger)
        : base(TransportKind.Stream, settings, logger)
    {
        _host = new StreamHost(this, Logger);
    }

    /// <summary>
    /// Read from the bound socket, so starting on port 0 gives the port the system picked. It is 0
    /// while not running.
    /// </summary>
    public override int Port => (_socket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    /// <summary>
    /// Counts completed handshakes, whereas the accept limit uses the host's count, which includes
    /// connections still shaking hands.
    /// </summary>
    public override int ConnectionCount => _host.Connections.Count(c => c.State == ConnectionState.Connected);

    public override void Start(IPAddress address, int port)
    {
        if (_socket is not null)
        {
            throw new InvalidOperationException("The stream listener is already running.");
        }
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(address, port));
        socket.Listen(512);
        // Stored once Bind and Listen have succeeded, so a Start that throws leaves the listener
        // not running and can be tried again.
        _socket = socket;
        _stop = new CancellationTokenSource();
        _ = AcceptLoopAsync(socket, _stop.Token);
        Logger.LogInformation("Stream listener on {Address}:{Port}", address, Port);
    }

    public override void Stop(ReadOnlySpan<byte> reason = default)
    {
        if (_socket is null)
        {
            return;
        }
        _stop?.Cancel();
        _socket.Dispose();
        _socket = null;
        foreach (var connection in _host.Connections)
        {
            connection.CloseGracefully(DisconnectInfo.Of(DisconnectReason.ClosedLocally), Tcp.StreamFrame.Kind.Close, reason);
        }
        _host.Dispose();
    }

    private async Task AcceptLoopAsync(Socket listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await listener.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException exception)
            {
                Logger.LogDebug("Accept failed: {Error}", exception.SocketErrorCode);
                // One failed accept does not end the listener.
                continue;
            }
            accepted.NoDelay = true;
            var connection = new StreamConnection(NextConnectionId(), _host, accepted, isServerSide: true, accepted.RemoteEndPoint as IPEndPoint);
            if (_host.Count >= Settings.MaxConnections)
            {
                Logger.LogWarning("Refused a stream connection from {EndPoint}: {Count} connections is the limit", accepted.RemoteEndPoint, _host.Count);
                // Not added to the host, so a refused connection takes up no place; its writer
                // ends it after the refuse frame.
                connection.Refuse();
                continue;
            }
            // Must come before Run: a connection that ended quickly could otherwise call Forget
            // first and leave a dead entry that counts towards the limit.
            _host.Add(connection);
            connection.Run();
        }
    }
}
