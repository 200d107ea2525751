/*
 * Pins the JSON that peers exchange: the exact text of requests, responses and socket frames, and
 * which inputs the parsers accept. Messages are built through the Create, Success and Failure
 * factories, turned into UTF-8, and often parsed back to show that nothing is lost. TryParse sorts
 * a message into a request or a response through two out values, of which the tests expect one to
 * be set on success.
 */
using System.Text;
using System.Text.Json;
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Tests.Protocol;

public class JsonRpcMessageTests
{
    [Fact]
    public void Request_is_written_id_jsonrpc_method_params()
    {
        var request = JsonRpcRequest.Create(1, WalletMethods.SessionRequest, Array.Empty<object>());

        // Compared as whole text, so a change in member order or spacing fails even though the
        // JSON would mean the same.
        Assert.Equal(
            "{\"id\":1,\"jsonrpc\":\"2.0\",\"method\":\"wc_sessionRequest\",\"params\":[]}",
            Encoding.UTF8.GetString(request.ToUtf8Json()));
    }

    [Fact]
    public void Ids_above_two_to_the_31_survive_a_round_trip()
    {
        long id = JsonRpcIds.Next();
        // Guards the test itself: an id that fitted in 32 bits would pass the round trip without
        // proving anything about larger ones.
        Assert.True(id > int.MaxValue);

        var request = JsonRpcRequest.Create(id, WalletMethods.PersonalSign, new[] { "0x68656c6c6f", "0xabc" });
        Assert.True(JsonRpcMessage.TryParse(request.ToUtf8Json(), out JsonRpcRequest? parsed, out _));
        Assert.Equal(id, parsed!.Id);

        Assert.True(JsonRpcMessage.TryParse(JsonRpcResponse.Success(id, "0x01").ToUtf8Json(), out _, out JsonRpcResponse? response));
        Assert.Equal(id, response!.Id);
    }

    [Fact]
    public void Ids_are_milliseconds_times_1000_and_never_repeat()
    {
        // An id is the Unix time in milliseconds times 1000, so 1,700,000,000,000 ms gives
        // 1,700,000,000,000,000, far beyond the int limit of 2,147,483,647.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        // Drawn in a tight loop, many ids can fall within the same millisecond, so the clock alone
        // would not keep them apart.
        long[] ids = Enumerable.Range(0, 200).Select(_ => JsonRpcIds.Next()).ToArray();

        Assert.Equal(ids.Length, ids.Distinct().Count());
        // The upper bound allows 60,000 ms times 1000, which is one minute of clock time after the
        // start.
        Assert.All(ids, id => Assert.InRange(id, before, before + 60_000_000));
    }

    /// <summary>
    /// The presence of the result member decides, not its value: "result":null is still a
    /// successful response. An error member also makes a response, while a method makes a request.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":5,\"jsonrpc\":\"2.0\",\"result\":\"0xab\"}", true, false)]
    [InlineData("{\"id\":5,\"jsonrpc\":\"2.0\",\"result\":null}", true, false)]
    [InlineData("{\"id\":5,\"jsonrpc\":\"2.0\",\"error\":{\"code\":-32000,\"message\":\"Session Rejected\"}}", true, true)]
    [InlineData("{\"id\":5,\"jsonrpc\":\"2.0\",\"method\":\"personal_sign\",\"params\":[]}", false, false)]
    public void A_message_with_result_or_error_is_a_response(string json, bool isResponse, bool isError)
    {
        Assert.True(JsonRpcMessage.TryParse(Encoding.UTF8.GetBytes(json), out JsonRpcRequest? request, out JsonRpcResponse? response));

        Assert.Equal(isResponse, response is not null);
        // Exactly one of the two out values is set for each of these messages.
        Assert.Equal(!isResponse, request is not null);
        if (response is not null)
        {
            Assert.Equal(isError, response.Error is not null);
        }
    }

    [Fact]
    public void Error_response_keeps_code_and_message()
    {
        byte[] json = JsonRpcResponse.Failure(7, JsonRpcError.SessionRejected).ToUtf8Json();

        Assert.Equal("{\"id\":7,\"jsonrpc\":\"2.0\",\"error\":{\"code\":-32000,\"message\":\"Session Rejected\"}}", Encoding.UTF8.GetString(json));
        Assert.True(JsonRpcMessage.TryParse(json, out _, out JsonRpcResponse? response));
        Assert.Equal(JsonRpcError.SessionRejected, response!.Error);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a top-level array, a missing id, an id given as a
    /// string, a fractional id, and an id with neither method, result nor error. Each must give
    /// false; an exception would fail the test too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"jsonrpc\":\"2.0\",\"method\":\"x\"}")]
    [InlineData("{\"id\":\"7\",\"jsonrpc\":\"2.0\",\"method\":\"x\"}")]
    [InlineData("{\"id\":1.5,\"jsonrpc\":\"2.0\",\"result\":1}")]
    [InlineData("{\"id\":7,\"jsonrpc\":\"2.0\"}")]
    public void Malformed_messages_are_refused(string json)
    {
        Assert.False(JsonRpcMessage.TryParse(Encoding.UTF8.GetBytes(json), out _, out _));
    }

    [Fact]
    public void Session_params_are_written_with_the_wire_member_names_in_order()
    {
        var meta = new ClientMeta("A game", "https://darvok.example", ["https://darvok.example/icon.png"], "Darvok");
        var request = JsonRpcRequest.Create(9, WalletMethods.SessionRequest, new[] { new SessionRequestParams("peer", meta, 1) });

        // The record members appear on the wire in camel case and in this order, with the metadata
        // nested under peerMeta.
        Assert.Equal(
            "{\"id\":9,\"jsonrpc\":\"2.0\",\"method\":\"wc_sessionRequest\",\"params\":[{\"peerId\":\"peer\",\"peerMeta\":{\"description\":\"A game\",\"url\":\"https://darvok.example\",\"icons\":[\"https://darvok.example/icon.png\"],\"name\":\"Darvok\"},\"chainId\":1}]}",
            Encoding.UTF8.GetString(request.ToUtf8Json()));
        // Reads the parameter back from the request that was built, without going through JSON
        // text first.
        Assert.Equal("peer", request.FirstParam<SessionRequestParams>()!.PeerId);
    }

    [Fact]
    public void Socket_frame_json_has_topic_type_payload_silent()
    {
        Assert.Equal("{\"topic\":\"t\",\"type\":\"sub\",\"payload\":\"\",\"silent\":true}", SocketFrame.ForSubscribe("t").ToJson());
        SocketFrame? frame = SocketFrame.TryParse(Encoding.UTF8.GetBytes("{\"topic\":\"t\",\"type\":\"pub\",\"payload\":\"{}\",\"silent\":false}"));
        Assert.Equal(new SocketFrame("t", "pub", "{}", false), frame);
        // A frame without a topic gives null, just as text that is not JSON does, so callers have
        // one failure result to check.
        Assert.Null(SocketFrame.TryParse("{\"type\":\"pub\"}"u8));
        Assert.Null(SocketFrame.TryParse("garbage"u8));
    }

    /// <summary>
    /// The silent flag follows the method name: session handshake and update traffic is silent, a
    /// signing request is not.
    /// </summary>
    [Theory]
    [InlineData("wc_sessionRequest", true)]
    [InlineData("wc_sessionUpdate", true)]
    [InlineData("personal_sign", false)]
    public void Only_session_methods_are_silent(string method, bool silent)
    {
        Assert.Equal(silent, WalletMethods.IsSilent(method));
    }
}
