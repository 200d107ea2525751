/*
 * Opens outgoing connections through a DatagramHost that accepts none. The socket is opened by the
 * first Connect and kept for later ones, and a new Connect closes the previous connection. An
 * attempt that fails before a peer exists still returns a connection and reports one disconnect;
 * only a socket that will not open throws.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Datagram;

/// <summary>Client side of the datagram transport.</summary>
internal sealed class DatagramConnector : NetworkConnector
{
    private readonly DatagramHost _host;

    public DatagramConnector(NetworkSettings settings, ILogger? logger)
        : base(TransportKind.Datagram, settings, logger)
    {
        _host = new DatagramHost(this, Logger, NextConnectionId, acceptsConnections: false);
    }

    public override NetworkConnection Connect(string host, int port)
    {
        Connection?.Disconnect();
        if (!_host.Manager.IsRunning)
        {
            if (!_host.Manager.Start())
            {
                throw new InvalidOperationException("The datagram socket could not be opened.");
            }
            _host.Started();
        }
        IPEndPoint target;
        try
        {
            target = new IPEndPoint(DatagramHost.Resolve(host), port);
        }
        catch (Exception exception) when (exception is System.Net.Sockets.SocketException or ArgumentException)
        {
            Logger.LogWarning("Cannot resolve {Host}: {Error}", host, exception.Message);
            return FailedConnection();
        }
        _host.NoteActivity();
        // Connecting and tracking happen under one lock, so code that takes Gate cannot find the
        // peer before its connection exists.
        lock (_host.Gate)
        {
            var peer = _host.Manager.Connect(target, Settings.ConnectionKey);
            if (peer is null)
            {
                return FailedConnection();
            }
            var connection = _host.Track(peer);
            Connection = connection;
            return connection;
        }
    }

    public override void SendAcksOnly() => _host.Flush();

    public override void Dispose()
    {
        // Closes a connection that is still open or being set up before the manager stops; a
        // failed attempt has no peer to close.
        if (Connection is DatagramConnection { State: not ConnectionState.Disconnected } connection)
        {
            connection.Disconnect();
        }
        _host.Manager.Stop(true);
        _host.Stopped();
    }

    /// <summary>
    /// Connection is replaced before the event is reported, so a handler that reads it finds the
    /// failed attempt and not the previous connection.
    /// </summary>
    private NetworkConnection FailedConnection()
    {
        var failed = new UnreachableConnection(NextConnectionId());
        Connection = failed;
        ReportDisconnected(failed, DisconnectInfo.Of(DisconnectReason.ConnectFailed));
        return failed;
    }

    /// <summary>Stands for an attempt that never reached the wire (unknown host), so the caller still gets one event.</summary>
    private sealed class UnreachableConnection(long id) : NetworkConnection(id, TransportKind.Datagram, null)
    {
        public override int RoundTripMilliseconds => 0;

        public override SendResult Send(ReadOnlySpan<byte> message, ChannelKind channel) => SendResult.NotConnected;

        public override void Disconnect(ReadOnlySpan<byte> reason = default)
        {
        }
    }
}
