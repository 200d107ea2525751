namespace Darvok.Wallet.Client;

/// <summary>No session came about: the wallet did not approve within the attempts.</summary>
public sealed class WalletPairingException : Exception
{
    public WalletPairingException(string message)
        : base(message)
    {
    }
}
