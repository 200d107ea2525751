using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>The single parameter of "wc_sessionUpdate": approved false ends the session, true changes accounts or chain.</summary>
public sealed record SessionUpdateParams(
    [property: JsonPropertyName("approved")] bool Approved,
    [property: JsonPropertyName("chainId")] int? ChainId,
    [property: JsonPropertyName("networkId")] int? NetworkId,
    [property: JsonPropertyName("accounts")] IReadOnlyList<string>? Accounts)
{
    public static readonly SessionUpdateParams Ended = new(false, null, null, null);
}
