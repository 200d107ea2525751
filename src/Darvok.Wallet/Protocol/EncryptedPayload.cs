/*
 * Converts the encrypted envelope to and from the JSON text of a relay frame, checking only that
 * its fields are present; PayloadCipher judges the hex and the HMAC.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>An encrypted JSON-RPC message: ciphertext, its HMAC and the IV, each lowercase hex without "0x".</summary>
public sealed record EncryptedPayload(
    [property: JsonPropertyName("data")] string Data,
    [property: JsonPropertyName("hmac")] string Hmac,
    [property: JsonPropertyName("iv")] string Iv)
{
    public string ToJson() => JsonSerializer.Serialize(this, WalletJson.Options);

    public static EncryptedPayload? TryParse(string json)
    {
        try
        {
            EncryptedPayload? payload = JsonSerializer.Deserialize<EncryptedPayload>(json, WalletJson.Options);
            // A missing member can deserialise as null despite the non-nullable type, so
            // {"data":"ab"} alone is refused here.
            return payload is { Data: not null, Hmac: not null, Iv: not null } ? payload : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
