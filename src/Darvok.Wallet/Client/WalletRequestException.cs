using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Client;

/// <summary>The wallet answered a request with an error, for example because the user rejected it.</summary>
public sealed class WalletRequestException : Exception
{
    public WalletRequestException(JsonRpcError error)
        : base(error.Message)
    {
        Error = error;
    }

    public JsonRpcError Error { get; }
}
