namespace Darvok.Client.Backend;

/// <summary>Where the sign-in is: the connect screen shows it in its status line.</summary>
public enum ESignInState
{
    SignedOut,
    ConnectingWallet,

    /// <summary>A new pairing waits for the wallet: the QR code and the link are shown.</summary>
    WaitingForWallet,
    RequestingMessage,
    Signing,
    LoggingIn,
    SignedIn,
    Failed,
}
