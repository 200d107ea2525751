/*
 * Sends requests the API must refuse to a real test server and checks that the refusal is a client
 * error carrying an error envelope. The theory pairs each path in Bodies with a bad body and sends
 * it through a raw client, because the typed client could not produce such text. It signs a player
 * in first, so a refusal is due to the body and not to a missing token. Two further tests cover a
 * very large body and a path with no endpoint, both without signing in. Every case starts its own
 * server and database, so no state passes from one to the next.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Darvok.Backend.Contracts;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Api;

/// <summary>Bodies no client should send: every one gets a 400 with an error envelope, never a 500.</summary>
public sealed class MalformedBodyTests
{
    /// <summary>
    /// At 5000 characters this makes an otherwise well-formed transid fail on length alone.
    /// </summary>
    private static readonly string LongText = new('a', 5000);

    /// <summary>
    /// Each row is a relative path and the exact text to post. The map_id rows depend on the
    /// endpoint: create_match takes a JSON number and join_match takes text, so "1" is bad for the
    /// first and 1 is bad for the second. 99999999999 appears in both forms because it is above the
    /// int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "api/user/pre_login", "" },
        { "api/user/pre_login", "not json" },
        { "api/user/pre_login", "[]" },
        { "api/user/pre_login", "null" },
        { "api/user/pre_login", "{\"transid\":\"a\"" },
        { "api/user/pre_login", "{\"transid\":\"a\"}" },
        { "api/user/pre_login", "{\"transid\":null,\"device_id\":\"d\"}" },
        { "api/user/pre_login", "{\"transid\":5,\"device_id\":\"d\"}" },
        { "api/user/pre_login", "{\"transid\":\"\",\"device_id\":\"d\"}" },
        { "api/user/pre_login", "{\"transid\":\"a b\",\"device_id\":\"d\"}" },
        { "api/user/pre_login", $"{{\"transid\":\"{LongText}\",\"device_id\":\"d\"}}" },
        { "api/user/pre_login", "{\"transid\":\"a\",\"device_id\":\"line\\nbreak\"}" },
        { "api/user/login", "{\"transid\":\"a\",\"uuid\":\"ddd\",\"wallet_id\":\"0x12\",\"device_id\":\"d\",\"signature\":\"0x\"}" },
        { "api/user/login", "{\"transid\":\"a\",\"uuid\":\"ddd\",\"wallet_id\":{},\"device_id\":\"d\",\"signature\":\"0x\"}" },
        { "api/user/get_profile", "{\"transid\":\"a\",\"wallet_id\":\"0x\"}" },
        { "api/user/create_match", "{\"transid\":\"a\",\"map_id\":\"1\",\"nft_id\":\"-1\"}" },
        { "api/user/create_match", "{\"transid\":\"a\",\"map_id\":1.5,\"nft_id\":\"-1\"}" },
        { "api/user/create_match", "{\"transid\":\"a\",\"map_id\":99999999999,\"nft_id\":\"-1\"}" },
        { "api/user/create_match", "{\"transid\":\"a\",\"map_id\":-1,\"nft_id\":\"-1\"}" },
        { "api/user/create_match", "{\"transid\":\"a\",\"nft_id\":\"-1\"}" },
        { "api/user/join_match", "{\"transid\":\"a\",\"map_id\":1,\"nft_id\":\"-1\",\"match_code\":\"ABC\"}" },
        { "api/user/join_match", "{\"transid\":\"a\",\"map_id\":\"one\",\"nft_id\":\"-1\",\"match_code\":\"ABC\"}" },
        { "api/user/join_match", "{\"transid\":\"a\",\"map_id\":\"99999999999\",\"nft_id\":\"-1\",\"match_code\":\"ABC\"}" },
        { "api/user/update_match_event", "{\"match_code\":\"ABC\",\"type\":2,\"lst\":{}}" },
        { "api/user/update_match_event", "{\"match_code\":\"ABC\",\"type\":2,\"lst\":[{}]}" },
        { "api/user/update_match_result", "{\"match_code\":\"ABC\",\"results\":[]}" },
        { "api/user/update_match_result", "{\"match_code\":\"ABC\",\"results\":[{\"nft_id\":\"-1\",\"wallet_id\":\"0xf39fd6e51aad88f6f4ce6ab8827279cfffb92266\",\"total_killed\":1e3,\"total_died\":0,\"rank\":1}]}" },
        { "api/user/update_match_result", "{\"match_code\":\"ABC\",\"results\":[{\"nft_id\":\"-1\",\"wallet_id\":\"0xf39fd6e51aad88f6f4ce6ab8827279cfffb92266\",\"total_killed\":1,\"total_died\":0}]}" },
        { "api/user/get_match_result", "{\"match_code\":[\"ABC\"]}" },
        { "api/user/get_match_result", "{\"match_code\":\"" + new string('A', 200) + "\"}" },
        { "api/user/get_match_result", "{\"match_code\":\"A\"," + string.Concat(Enumerable.Repeat("\"x\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]],", 1)) + "\"y\":1}" },
    };

    /// <summary>
    /// Runs once for each row of Bodies; a new row needs no other change as long as it should give
    /// the same error code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Malformed_bodies_get_400_with_an_error_envelope(string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Endpoints after sign-in answer 401 without a live token, which would hide the 400 under
        // test. Rows for pre_login carry the token too, though that call does not need it.
        request.Headers.Add(BackendApiPaths.API_KEY_HEADER, player.Login.token_key);

        using var response = await backend.RawHttp().SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Parse throws if the answer is not JSON, and GetProperty throws if a member is missing,
        // so an empty or plain-text 400 also fails the test.
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(BackendErrorCodes.MALFORMED_REQUEST, envelope.RootElement.GetProperty("error").GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(envelope.RootElement.GetProperty("error").GetProperty("message").GetString()));
        // EnumerateObject keeps the order of the text, so this requires "error" to be the first
        // member and not merely present.
        Assert.Equal("error", envelope.RootElement.EnumerateObject().First().Name);
    }

    [Fact]
    public async Task Oversized_body_is_refused_without_a_server_error()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        // The JSON is well formed and has both members; only the 200,000 characters of device_id
        // make it bad.
        var body = "{\"transid\":\"a\",\"device_id\":\"" + new string('d', 200_000) + "\"}";

        using var response = await backend.RawHttp().PostAsync("api/user/pre_login", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The number is written out here, so changing the code sent to clients fails this test
        // even if a shared constant changes with it.
        Assert.Contains("\"code\":1000", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Unknown_path_gets_404_envelope()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);

        // The body is an empty object with no token, so the path alone must decide the answer: 404
        // and not 401.
        using var response = await backend.RawHttp().PostAsync("api/user/nothing", new StringContent("{}"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Compares raw text from the first character, which fixes the member order and the absence
        // of spaces as well as the content.
        Assert.StartsWith("{\"error\":{\"code\":", await response.Content.ReadAsStringAsync());
    }
}
