namespace Darvok.Networking;

/// <summary>Why a connection ended, as far as the transport can tell.</summary>
public enum DisconnectReason : byte
{
    /// <summary>This side called <see cref="NetworkConnection.Disconnect"/> or stopped its endpoint.</summary>
    ClosedLocally = 0,

    /// <summary>The peer closed the connection; <see cref="DisconnectInfo.Data"/> holds what it gave as the reason.</summary>
    ClosedByRemote = 1,

    /// <summary>Nothing arrived from the peer within the disconnect time-out.</summary>
    Timeout = 2,

    /// <summary>The peer could not be reached within the connect time-out.</summary>
    ConnectFailed = 3,

    /// <summary>The peer answered but refused the connection (wrong key, full, shutting down).</summary>
    Refused = 4,

    /// <summary>The peer sent something malformed or larger than the maximum message size.</summary>
    ProtocolViolation = 5,

    /// <summary>More unsent data piled up than the send limit allows; the peer reads too slowly.</summary>
    SendOverflow = 6,

    /// <summary>The socket failed.</summary>
    NetworkError = 7,
}
