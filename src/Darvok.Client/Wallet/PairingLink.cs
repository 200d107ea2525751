using Darvok.Wallet.Protocol;

namespace Darvok.Client.Wallet;

/// <summary>The pairing link holds the session key: this is the only form of it that goes into a log.</summary>
public static class PairingLink
{
    /// <summary>The link without its key (scheme, topic and version), or a placeholder for text that is no pairing link.</summary>
    public static string Redact(string? link) =>
        PairingUri.TryParse(link, out var uri) ? uri.ToString() + "?bridge=" + uri.BridgeUrl + "&key=(hidden)" : "(not a pairing link)";
}
