namespace Darvok.Wallet.Protocol;

/// <summary>JSON-RPC method names of the protocol; the "wc_" ones travel silently.</summary>
public static class WalletMethods
{
    public const string SessionRequest = "wc_sessionRequest";
    public const string SessionUpdate = "wc_sessionUpdate";
    public const string PersonalSign = "personal_sign";

    /// <summary>Session-management traffic is silent; requests a person must look at are not.</summary>
    public static bool IsSilent(string method) => method.StartsWith("wc_", StringComparison.Ordinal);
}
