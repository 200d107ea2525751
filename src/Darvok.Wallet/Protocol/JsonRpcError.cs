/*
 * Pairs an error code with its text and keeps ready-made, immutable instances that
 * JsonRpcResponse.Failure can share between responses.
 */
using System.Text.Json.Serialization;

namespace Darvok.Wallet.Protocol;

/// <summary>The error member of a JSON-RPC response.</summary>
public sealed record JsonRpcError(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("message")] string Message)
{
    /// <summary>
    /// Has the same code as RequestRejected, so a peer can tell the two apart only by the message.
    /// </summary>
    public static readonly JsonRpcError SessionRejected = new(-32000, "Session Rejected");
    public static readonly JsonRpcError RequestRejected = new(-32000, "Request Rejected");
    public static readonly JsonRpcError MethodNotSupported = new(-32601, "Method not supported");
    public static readonly JsonRpcError InvalidParams = new(-32602, "Invalid params");
    public static readonly JsonRpcError UnknownAccount = new(-32602, "Account is not this wallet's");
}
