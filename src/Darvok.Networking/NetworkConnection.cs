using System.Net;

namespace Darvok.Networking;

/// <summary>
/// One link to a peer. Sending and disconnecting may be called from any thread and never block;
/// what arrives is delivered through the owning endpoint's <see cref="NetworkEndpoint.Service"/>.
/// </summary>
public abstract class NetworkConnection
{
    private int _state;

    protected NetworkConnection(long id, TransportKind transport, IPEndPoint? remoteEndPoint)
    {
        Id = id;
        Transport = transport;
        RemoteEndPoint = remoteEndPoint;
    }

    /// <summary>Unique among the connections of its endpoint.</summary>
    public long Id { get; }

    public TransportKind Transport { get; }

    public IPEndPoint? RemoteEndPoint { get; protected set; }

    /// <summary>The live state, as the network threads see it; events about it may still wait in the queue.</summary>
    public ConnectionState State => (ConnectionState)Volatile.Read(ref _state);

    public bool IsConnected => State == ConnectionState.Connected;

    /// <summary>Last measured round trip in milliseconds (0 until measured).</summary>
    public abstract int RoundTripMilliseconds { get; }

    /// <summary>Free for the owner's own state (a session object, say).</summary>
    public object? Tag { get; set; }

    /// <summary>Queues a message; returns at once.</summary>
    public abstract SendResult Send(ReadOnlySpan<byte> message, ChannelKind channel);

    /// <summary>Closes the link; <paramref name="reason"/> travels to the peer as <see cref="DisconnectInfo.Data"/> (keep it short).</summary>
    public abstract void Disconnect(ReadOnlySpan<byte> reason = default);

    /// <summary>Moves to Connected; false when the connection already ended.</summary>
    internal bool TryMarkConnected() => Interlocked.CompareExchange(ref _state, (int)ConnectionState.Connected, (int)ConnectionState.Connecting) == (int)ConnectionState.Connecting;

    /// <summary>Moves to Disconnected and gives the state it left; only the caller that left another state reports the end.</summary>
    internal ConnectionState MarkDisconnected() => (ConnectionState)Interlocked.Exchange(ref _state, (int)ConnectionState.Disconnected);

    public override string ToString() => $"{Transport} #{Id} {RemoteEndPoint}";
}
