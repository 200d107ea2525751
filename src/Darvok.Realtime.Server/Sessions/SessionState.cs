namespace Darvok.Realtime.Server.Sessions;

internal enum SessionState : byte
{
    /// <summary>Connected on the transport; the hello has not arrived.</summary>
    AwaitingHello,

    /// <summary>The back end is being asked about the token.</summary>
    Authenticating,

    /// <summary>On the master server: may join lobbies and rooms.</summary>
    Ready,

    /// <summary>Dropped or kicked; late messages are ignored.</summary>
    Closed,
}
