namespace Darvok.Wallet.Client;

/// <summary>No session came about: the wallet did not approve within the attempts.</summary>
public sealed class WalletConnectionException : Exception
{
    public WalletConnectionException(string message)
        : base(message)
    {
    }
}
