namespace Darvok.Chat.Client;

/// <summary>Why a chat client ended up disconnected.</summary>
public enum ChatDisconnectCause : byte
{
    None = 0,

    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClient = 1,

    /// <summary>The server could not be reached.</summary>
    ConnectFailed = 2,

    /// <summary>The server closed the connection; <see cref="ChatClient.RefusedCode"/> tells why when it said so.</summary>
    DisconnectByServer = 3,

    /// <summary>The link went silent.</summary>
    Timeout = 4,

    /// <summary>The server sent something this client cannot read.</summary>
    ProtocolError = 5,

    NetworkError = 6,
}
