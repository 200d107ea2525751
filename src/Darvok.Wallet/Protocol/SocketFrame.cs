/*
 * Defines the frame that RelayConnection exchanges with the bridge. Outgoing frames are built by
 * the constructor or the two factories and written by ToJson; incoming bytes go through TryParse,
 * which checks the members by hand, so a malformed frame becomes null instead of an exception.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>One text frame on the bridge socket; <see cref="Payload"/> is the JSON text of an <see cref="EncryptedPayload"/>.</summary>
public sealed record SocketFrame(
    [property: JsonPropertyName("topic")] string Topic,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("payload")] string Payload,
    [property: JsonPropertyName("silent")] bool Silent)
{
    public const string Publish = "pub";
    public const string Subscribe = "sub";
    public const string Acknowledge = "ack";

    /// <summary>
    /// Carries only a topic; the payload is empty text, not null, so the member is still written as
    /// a string.
    /// </summary>
    public static SocketFrame ForSubscribe(string topic) => new(topic, Subscribe, "", true);

    public static SocketFrame ForAcknowledge(string topic) => new(topic, Acknowledge, "", true);

    public string ToJson() => JsonSerializer.Serialize(this, WalletJson.Options);

    /// <summary>Reads a frame; anything that is not an object with a text topic and type gives null.</summary>
    public static SocketFrame? TryParse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(utf8.ToArray());
            JsonElement root = document.RootElement;
            // The object check has to come first, because TryGetProperty throws on other kinds of
            // value.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("topic", out JsonElement topic) || topic.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            // Payload and silent are optional: a missing or wrongly typed payload becomes empty
            // text, and silent is true only for the JSON literal true, not for the text "true".
            string payload = root.TryGetProperty("payload", out JsonElement p) && p.ValueKind == JsonValueKind.String
                ? p.GetString()!
                : "";
            bool silent = root.TryGetProperty("silent", out JsonElement s) && s.ValueKind == JsonValueKind.True;
            return new SocketFrame(topic.GetString()!, type.GetString()!, payload, silent);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
