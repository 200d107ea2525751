using Microsoft.Extensions.Logging;

namespace Darvok.Networking;

/// <summary>The client side: one outgoing connection at a time.</summary>
public abstract class NetworkConnector : NetworkEndpoint
{
    protected NetworkConnector(TransportKind transport, NetworkSettings settings, ILogger? logger)
        : base(transport, settings, logger)
    {
    }

    /// <summary>The connection of the last <see cref="Connect"/>, or none before the first.</summary>
    public NetworkConnection? Connection { get; protected set; }

    /// <summary>
    /// Starts connecting and returns at once with the connection in state Connecting. Success arrives
    /// as OnConnected, failure as OnDisconnected (ConnectFailed, Refused). A previous connection is closed first.
    /// </summary>
    public abstract NetworkConnection Connect(string host, int port);

    internal override bool ReportsFailedAttempts => true;
}
