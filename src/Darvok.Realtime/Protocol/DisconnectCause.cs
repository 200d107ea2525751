namespace Darvok.Realtime.Protocol;

/// <summary>Why a realtime connection ended. The server sends its cause as the first byte of the transport's disconnect data.</summary>
public enum DisconnectCause : byte
{
    None = 0,

    /// <summary>The client asked for it.</summary>
    DisconnectByClient = 1,
    ServerShutdown = 2,

    /// <summary>The same user id connected again; the newer connection stays.</summary>
    KickedByNewerLogin = 3,
    UnsupportedProtocolVersion = 4,
    UnknownRegion = 5,
    InvalidApplication = 6,
    AuthenticationFailed = 7,
    AuthenticationUnavailable = 8,
    InvalidHello = 9,
    ProtocolError = 10,
    ServerFull = 11,
    HandshakeTimeout = 12,

    /// <summary>Client-side causes: the transport's view.</summary>
    Timeout = 32,
    ConnectFailed = 33,
    NetworkError = 34,
    ServerDisconnect = 35,
}
