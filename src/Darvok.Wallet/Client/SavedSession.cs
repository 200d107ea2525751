using System.Text.Json;
using System.Text.Json.Serialization;
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Client;

/// <summary>
/// The saved form of a session. It holds the session key: keep it in the device's own store only,
/// never in a log or a shared place.
/// </summary>
internal sealed record SavedSession(
    [property: JsonPropertyName("connected")] bool Connected,
    [property: JsonPropertyName("accounts")] IReadOnlyList<string> Accounts,
    [property: JsonPropertyName("chainId")] int ChainId,
    [property: JsonPropertyName("bridge")] string Bridge,
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("clientId")] string ClientId,
    [property: JsonPropertyName("clientMeta")] ClientMeta? ClientMeta,
    [property: JsonPropertyName("peerId")] string PeerId,
    [property: JsonPropertyName("peerMeta")] ClientMeta? PeerMeta,
    [property: JsonPropertyName("handshakeId")] long HandshakeId,
    [property: JsonPropertyName("handshakeTopic")] string HandshakeTopic)
{
    public string ToJson() => JsonSerializer.Serialize(this, WalletJson.Options);

    /// <summary>A session worth resuming: connected, with a peer, a bridge and a 32-byte key; otherwise null.</summary>
    public static SavedSession? TryParse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            SavedSession? saved = JsonSerializer.Deserialize<SavedSession>(json, WalletJson.Options);
            bool usable = saved is { Connected: true, Accounts: not null, Bridge: not null, ClientId: not null, PeerId: not null, HandshakeTopic: not null }
                && saved.Bridge.Length > 0 && saved.PeerId.Length > 0 && saved.ClientId.Length > 0
                && saved.Key is not null && !saved.Key.StartsWith("0x", StringComparison.Ordinal)
                && Hex.TryDecode(saved.Key, out byte[] key) && key.Length == PairingUri.KeyLength;
            return usable ? saved : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
