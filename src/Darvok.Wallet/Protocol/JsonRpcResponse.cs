/*
 * Holds the answer to one request, built through factories and written out as UTF-8 JSON. Success
 * and Failure serve the answering side, while JsonRpcMessage.TryParse uses FromParts for what
 * arrives.
 */
using System.Text.Json;

namespace Darvok.Wallet.Protocol;

/// <summary>A JSON-RPC 2.0 response carrying either a result or an error, matched to its request by id.</summary>
public sealed class JsonRpcResponse
{
    private JsonRpcResponse(long id, JsonElement? result, JsonRpcError? error)
    {
        Id = id;
        Result = result;
        Error = error;
    }

    public long Id { get; }

    /// <summary>
    /// A JSON null result is an element of kind Null, not a C# null, which here means that no
    /// result was taken.
    /// </summary>
    public JsonElement? Result { get; }

    public JsonRpcError? Error { get; }

    public static JsonRpcResponse Success<T>(long id, T result) =>
        new(id, JsonSerializer.SerializeToElement(result, WalletJson.Options), null);

    public static JsonRpcResponse Failure(long id, JsonRpcError error) => new(id, null, error);

    /// <summary>
    /// Unlike the other factories it accepts both parts as null, as happens for
    /// {"id":7,"error":null}.
    /// </summary>
    internal static JsonRpcResponse FromParts(long id, JsonElement? result, JsonRpcError? error) => new(id, result, error);

    public byte[] ToUtf8Json()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray, since disposing the writer flushes its last bytes
        // into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WalletJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", Id);
            writer.WriteString("jsonrpc", JsonRpcMessage.Version);
            if (Error is not null)
            {
                writer.WritePropertyName("error");
                JsonSerializer.Serialize(writer, Error, WalletJson.Options);
            }
            else
            {
                writer.WritePropertyName("result");
                (Result ?? default).WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
