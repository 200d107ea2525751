namespace Darvok.Wallet.Client;

/// <summary>Tells a freshly approved session from one resumed from its saved copy.</summary>
public sealed class SessionConnectedEventArgs : EventArgs
{
    public SessionConnectedEventArgs(bool resumed)
    {
        Resumed = resumed;
    }

    public bool Resumed { get; }
}
