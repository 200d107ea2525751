using System.Text.Json;
using System.Text.Json.Nodes;
using Darvok.Backend.Contracts;

namespace Darvok.Client.Backend;

/// <summary>Reads the back end's answers: the envelope must be JSON with its <c>error</c> member, and <c>data</c> where it is read.</summary>
public static class BackendResponse
{
    private const string HIDDEN = "(hidden)";

    /// <summary>
    /// Reads <paramref name="text"/> as <typeparamref name="T"/>; false with the reason for text that is not JSON, an
    /// envelope without <c>error</c>, or (with <paramref name="requireData"/>) one without <c>data</c>.
    /// </summary>
    public static bool TryRead<T>(string text, bool requireData, out T? envelope, out int errorCode, out string reason)
        where T : class
    {
        envelope = null;
        errorCode = 0;
        reason = "";
        if (!TryReadError(text, out errorCode, out var message, out var hasData, out reason))
        {
            return false;
        }
        if (requireData && !hasData)
        {
            reason = errorCode != 0 ? $"error {errorCode}: {message}" : "The response has no data.";
            return false;
        }
        try
        {
            envelope = JsonSerializer.Deserialize<T>(text, BackendJson.Options);
        }
        catch (JsonException error)
        {
            reason = "Unreadable response: " + error.Message;
            return false;
        }
        if (envelope is null)
        {
            reason = "Empty response";
            return false;
        }
        return true;
    }

    /// <summary>The envelope's error code and message, when the text is an envelope at all.</summary>
    public static bool TryReadError(string text, out int code, out string message, out bool hasData, out string reason)
    {
        code = 0;
        message = "";
        hasData = false;
        reason = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "Empty response";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out var error) || error.ValueKind != JsonValueKind.Object
                || !error.TryGetProperty("code", out var codeElement) || !codeElement.TryGetInt32(out code))
            {
                reason = "The response misses its error member.";
                return false;
            }
            if (error.TryGetProperty("message", out var messageElement) && messageElement.ValueKind == JsonValueKind.String)
            {
                message = messageElement.GetString() ?? "";
            }
            hasData = root.TryGetProperty("data", out var data) && data.ValueKind != JsonValueKind.Null;
            return true;
        }
        catch (JsonException error)
        {
            reason = "Unreadable response: " + error.Message;
            return false;
        }
    }

    /// <summary>The answer as it may be logged: a session token in it is hidden.</summary>
    public static string Redacted(string text)
    {
        if (!text.Contains("token_key", StringComparison.Ordinal))
        {
            return text;
        }
        try
        {
            var root = JsonNode.Parse(text);
            if (root?["data"] is JsonObject data && data.ContainsKey("token_key"))
            {
                data["token_key"] = HIDDEN;
                return root.ToJsonString();
            }
            return text;
        }
        catch (JsonException)
        {
            // Unreadable text is logged without any part of it that could be a token.
            return "(unreadable response holding a token)";
        }
    }
}
