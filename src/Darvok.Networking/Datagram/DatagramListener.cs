/*
 * Runs the accepting end of the datagram link through a DatagramHost, which owns the LiteNetLib
 * manager and the connection table. Events from its thread wait in the inherited queue until
 * Service delivers them. Start must succeed before Stop has any effect.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking.Datagram;

/// <summary>Server side of the datagram transport.</summary>
internal sealed class DatagramListener : NetworkListener
{
    private readonly DatagramHost _host;

    public DatagramListener(NetworkSettings settings, ILogger? logger)
        : base(TransportKind.Datagram, settings, logger)
    {
        _host = new DatagramHost(this, Logger, NextConnectionId, acceptsConnections: true);
    }

    public override int Port => _host.Manager.IsRunning ? _host.Manager.LocalPort : 0;

    public override int ConnectionCount
    {
        get
        {
            lock (_host.Gate)
            {
                return _host.Connections.Count;
            }
        }
    }

    public override void Start(IPAddress address, int port)
    {
        if (!_host.Manager.Start(address, IPAddress.IPv6Any, port))
        {
            throw new InvalidOperationException($"The datagram listener could not bind {address}:{port}.");
        }
        // Comes after the bind because CheckIdle gives up, without rearming its timer, when the
        // manager is not running.
        _host.Started();
        Logger.LogInformation("Datagram listener on {Address}:{Port}", address, Port);
    }

    public override void SendAcksOnly() => _host.Flush();

    public override void Stop(ReadOnlySpan<byte> reason = default)
    {
        // Makes a repeated Stop, or Dispose after Stop, do nothing.
        if (!_host.Manager.IsRunning)
        {
            return;
        }
        List<DatagramConnection> open;
        lock (_host.Gate)
        {
            // Copied under the lock, since Close removes entries and LiteNetLib's thread may
            // change the table meanwhile.
            open = [.. _host.Connections.Values];
        }
        foreach (var connection in open)
        {
            // Queues OnDisconnected for a connected peer, so the handler hears of it only if
            // Service runs again.
            _host.Close(connection, DisconnectInfo.Of(DisconnectReason.ClosedLocally), reason);
        }
        // One more update round so the disconnect packets leave before the socket closes.
        _host.Flush();
        Thread.Sleep(20);
        _host.Manager.Stop(true);
        _host.Stopped();
    }
}
