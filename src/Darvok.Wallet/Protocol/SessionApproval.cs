using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>The wallet's result for "wc_sessionRequest", sent to the app's client id.</summary>
public sealed record SessionApproval(
    [property: JsonPropertyName("approved")] bool Approved,
    [property: JsonPropertyName("chainId")] int? ChainId,
    [property: JsonPropertyName("networkId")] int? NetworkId,
    [property: JsonPropertyName("accounts")] IReadOnlyList<string>? Accounts,
    [property: JsonPropertyName("rpcUrl")] string? RpcUrl,
    [property: JsonPropertyName("peerId")] string? PeerId,
    [property: JsonPropertyName("peerMeta")] ClientMeta? PeerMeta);
