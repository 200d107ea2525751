using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client.Callbacks;

/// <summary>The connection's life, delivered from <see cref="RealtimeClient.Service"/>.</summary>
public interface IConnectionCallbacks
{
    /// <summary>The transport is up; the hello is on its way.</summary>
    void OnConnected();

    /// <summary>The server accepted the client: lobbies and rooms may be joined.</summary>
    void OnConnectedToMaster();

    void OnDisconnected(DisconnectCause cause);

    /// <summary>The regions the server serves, before <see cref="OnConnectedToMaster"/>.</summary>
    void OnRegionListReceived(IReadOnlyList<string> regions);

    /// <summary>The server checked the session token and accepted it.</summary>
    void OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data);

    /// <summary>The server refused the session token (or could not check it); a disconnect follows.</summary>
    void OnCustomAuthenticationFailed(string debugMessage);
}
