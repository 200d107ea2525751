using System.Net;
using Microsoft.Extensions.Logging;

namespace Darvok.Networking;

/// <summary>The server side: accepts connections on one port.</summary>
public abstract class NetworkListener : NetworkEndpoint
{
    protected NetworkListener(TransportKind transport, NetworkSettings settings, ILogger? logger)
        : base(transport, settings, logger)
    {
    }

    /// <summary>The bound port (the real one when 0 was asked for); 0 before <see cref="Start"/>.</summary>
    public abstract int Port { get; }

    /// <summary>Connections accepted and not yet ended.</summary>
    public abstract int ConnectionCount { get; }

    /// <summary>Binds and starts accepting.</summary>
    public abstract void Start(IPAddress address, int port);

    /// <summary>Closes every connection with <paramref name="reason"/> as its data and stops accepting.</summary>
    public abstract void Stop(ReadOnlySpan<byte> reason = default);

    public override void Dispose() => Stop();

    internal override bool ReportsFailedAttempts => false;
}
