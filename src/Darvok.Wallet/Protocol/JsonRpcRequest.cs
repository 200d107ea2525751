using System.Text.Json;

namespace Darvok.Wallet.Protocol;

/// <summary>A JSON-RPC 2.0 request, written as {"id","jsonrpc","method","params"}.</summary>
public sealed class JsonRpcRequest
{
    public JsonRpcRequest(long id, string method, JsonElement parameters)
    {
        Id = id;
        Method = method;
        Params = parameters;
    }

    public long Id { get; }

    public string Method { get; }

    public JsonElement Params { get; }

    /// <summary>Builds a request whose params array holds the given values serialised as the wire writes them.</summary>
    public static JsonRpcRequest Create<T>(long id, string method, T[] parameters) =>
        new(id, method, JsonSerializer.SerializeToElement(parameters, WalletJson.Options));

    public byte[] ToUtf8Json()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WalletJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", Id);
            writer.WriteString("jsonrpc", JsonRpcMessage.Version);
            writer.WriteString("method", Method);
            writer.WritePropertyName("params");
            Params.WriteTo(writer);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The params array's first element as T, or null when it is absent or of another shape.</summary>
    public T? FirstParam<T>() where T : class
    {
        if (Params.ValueKind != JsonValueKind.Array || Params.GetArrayLength() == 0)
        {
            return null;
        }

        try
        {
            return Params[0].Deserialize<T>(WalletJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
