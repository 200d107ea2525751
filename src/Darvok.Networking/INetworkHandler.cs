namespace Darvok.Networking;

/// <summary>
/// Receives an endpoint's events, always on the thread that calls <see cref="NetworkEndpoint.Service"/>.
/// Per connection the order is: connected (only if it got that far), its messages in arrival order, disconnected.
/// </summary>
public interface INetworkHandler
{
    void OnConnected(NetworkConnection connection);

    /// <summary>The message bytes are valid only during the call; copy what must be kept.</summary>
    void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel);

    void OnDisconnected(NetworkConnection connection, DisconnectInfo info);
}
