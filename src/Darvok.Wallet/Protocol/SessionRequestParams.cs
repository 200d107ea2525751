using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>The single parameter of "wc_sessionRequest", sent by the app to the handshake topic.</summary>
public sealed record SessionRequestParams(
    [property: JsonPropertyName("peerId")] string PeerId,
    [property: JsonPropertyName("peerMeta")] ClientMeta? PeerMeta,
    [property: JsonPropertyName("chainId")] int? ChainId);
