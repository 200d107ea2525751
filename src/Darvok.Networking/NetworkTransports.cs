/*
 * Maps a TransportKind to the connector or listener that implements it, while callers hold the
 * common base types. The two switches mirror each other, so a new transport needs an arm in both.
 * Null settings become a fresh NetworkSettings per call, and a null logger is passed on as it is.
 * An undefined value throws ArgumentOutOfRangeException.
 */
using Darvok.Networking.Datagram;
using Darvok.Networking.Tcp;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking;

/// <summary>Creates the connector or listener of a transport, so callers pick the wire by value.</summary>
public static class NetworkTransports
{
    public static NetworkConnector CreateConnector(TransportKind transport, NetworkSettings? settings = null, ILogger? logger = null) => transport switch
    {
        TransportKind.Datagram => new DatagramConnector(settings ?? new NetworkSettings(), logger),
        TransportKind.Stream => new StreamConnector(settings ?? new NetworkSettings(), logger),
        _ => throw new ArgumentOutOfRangeException(nameof(transport), transport, "Unknown transport."),
    };

    public static NetworkListener CreateListener(TransportKind transport, NetworkSettings? settings = null, ILogger? logger = null) => transport switch
    {
        TransportKind.Datagram => new DatagramListener(settings ?? new NetworkSettings(), logger),
        TransportKind.Stream => new StreamListener(settings ?? new NetworkSettings(), logger),
        _ => throw new ArgumentOutOfRangeException(nameof(transport), transport, "Unknown transport."),
    };
}
