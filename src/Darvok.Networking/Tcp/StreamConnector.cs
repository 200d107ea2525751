/*
 * Opens the client's TCP connection. Connect closes the previous connection, registers a new one
 * with the host and returns it at once, while ConnectAsync looks up the name and dials in the
 * background. When the socket is connected, Run starts the loops and the handshake; a failed dial
 * aborts the connection with ConnectFailed, so callers learn of it from the connection rather than
 * from an exception.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Tcp;

/// <summary>Client side of the stream transport.</summary>
internal sealed class StreamConnector : NetworkConnector
{
    private readonly StreamHost _host;

    public StreamConnector(NetworkSettings settings, ILogger? logger)
        : base(TransportKind.Stream, settings, logger)
    {
        _host = new StreamHost(this, Logger);
    }

    public override NetworkConnection Connect(string host, int port)
    {
        Connection?.Disconnect();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var connection = new StreamConnection(NextConnectionId(), _host, socket, isServerSide: false, null);
        Connection = connection;
        // Added before dialling, so that the host's timer enforces the connect time-out, including
        // the wait for the server's welcome.
        _host.Add(connection);
        _ = ConnectAsync(connection, socket, host, port);
        return connection;
    }

    public override void Dispose()
    {
        if (Connection is { State: not ConnectionState.Disconnected } connection)
        {
            connection.Disconnect();
        }
        _host.Dispose();
    }

    private async Task ConnectAsync(StreamConnection connection, Socket socket, string host, int port)
    {
        // One budget for lookup and dialling: of 5 s, a lookup of 2 s leaves 3 s to connect.
        using var timeout = new CancellationTokenSource(Settings.ConnectTimeout);
        try
        {
            // A literal address skips the lookup. First throws InvalidOperationException when the
            // name yields no IPv4 address, and the catch below turns that into a failed connect.
            var address = IPAddress.TryParse(host, out var parsed)
                ? parsed
                : (await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, timeout.Token).ConfigureAwait(false)).First();
            await socket.ConnectAsync(new IPEndPoint(address, port), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is SocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
            Logger.LogDebug("Stream connect to {Host}:{Port} failed: {Error}", host, port, exception.Message);
            connection.Abort(DisconnectInfo.Of(DisconnectReason.ConnectFailed));
            return;
        }
        if (connection.State == ConnectionState.Disconnected)
        {
            // Closed while still dialling: let go of the socket and the host's entry.
            connection.Abort(DisconnectInfo.Of(DisconnectReason.ClosedLocally));
            return;
        }
        connection.Run();
    }
}
