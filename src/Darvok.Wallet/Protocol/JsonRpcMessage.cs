/*
 * Sorts a decrypted message into a request or a response for PeerChannel, which matches responses
 * by id and queues requests. When parsing succeeds, exactly one of the two outputs is set; when it
 * fails, both stay null. The id is checked first, then result and error, and only then method.
 */
using System.Text.Json;

namespace Darvok.Wallet.Protocol;

/// <summary>Tells requests from responses: anything with a "result" or an "error" member is a response.</summary>
public static class JsonRpcMessage
{
    public const string Version = "2.0";

    /// <summary>Parses one message; false for anything that is not an object with a 64-bit integer id.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonRpcRequest? request, out JsonRpcResponse? response)
    {
        request = null;
        response = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(utf8.ToArray());
            JsonElement root = document.RootElement;
            // The kind is tested before TryGetInt64 because that call throws on a non-number; ids
            // such as "7" or 1.5 are refused.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out JsonElement idElement)
                || idElement.ValueKind != JsonValueKind.Number
                || !idElement.TryGetInt64(out long id))
            {
                return false;
            }

            bool hasResult = root.TryGetProperty("result", out JsonElement result);
            bool hasError = root.TryGetProperty("error", out JsonElement error);
            if (hasResult || hasError)
            {
                JsonRpcError? rpcError = null;
                // A null error counts as no error, so {"id":7,"result":true,"error":null} is a
                // success.
                if (hasError && error.ValueKind == JsonValueKind.Object)
                {
                    int code = error.TryGetProperty("code", out JsonElement c) && c.TryGetInt32(out int value) ? value : 0;
                    string message = error.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String
                        ? m.GetString()!
                        : "";
                    rpcError = new JsonRpcError(code, message);
                }
                else if (hasError && error.ValueKind != JsonValueKind.Null)
                {
                    // An error of another shape, such as "error":"boom", still has to fail the
                    // request, so it becomes code 0 with empty text.
                    rpcError = new JsonRpcError(0, "");
                }

                // An error wins over a result sent beside it. The clone is needed because the
                // document, and the elements that read from it, are disposed on return.
                response = JsonRpcResponse.FromParts(id, rpcError is null && hasResult ? result.Clone() : null, rpcError);
                return true;
            }

            if (!root.TryGetProperty("method", out JsonElement method) || method.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            // Absent params stay an element of kind Undefined, which FirstParam turns into null.
            JsonElement parameters = root.TryGetProperty("params", out JsonElement p) ? p.Clone() : default;
            request = new JsonRpcRequest(id, method.GetString()!, parameters);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
