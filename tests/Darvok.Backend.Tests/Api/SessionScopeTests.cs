/*
 * Checks that the token in the request header decides who a call acts for. The theory calls the
 * endpoints in AuthorisedEndpoints with no token and with an unknown one, and expects 401 for
 * both. The other tests sign in two players on one server and check that neither can read the
 * other's profile nor pay for the other's match.
 */
using System.Net;
using System.Text;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Api;

/// <summary>Every endpoint after sign-in needs a live token and acts for that token's user only.</summary>
public sealed class SessionScopeTests
{
    /// <summary>
    /// The bodies are shaped for their endpoints, but the one with empty results gets a 400 when
    /// sent with a live token. Expecting 401 for it here means the token must be checked before the
    /// content of the body.
    /// </summary>
    public static TheoryData<string, string> AuthorisedEndpoints => new()
    {
        { BackendApiPaths.GET_PROFILE, "{\"transid\":\"a\",\"wallet_id\":\"0xf39fd6e51aad88f6f4ce6ab8827279cfffb92266\"}" },
        { BackendApiPaths.GET_MAP_LIST, "{\"transid\":\"a\",\"requestId\":\"xx\",\"channel\":\"kkk\"}" },
        { BackendApiPaths.CREATE_MATCH, "{\"transid\":\"a\",\"map_id\":1,\"nft_id\":\"-1\"}" },
        { BackendApiPaths.JOIN_MATCH, "{\"transid\":\"a\",\"map_id\":\"1\",\"nft_id\":\"-1\",\"match_code\":\"ABC\"}" },
        { BackendApiPaths.UPDATE_MATCH_EVENT, "{\"match_code\":\"ABC\",\"type\":2,\"lst\":[]}" },
        { BackendApiPaths.UPDATE_MATCH_RESULT, "{\"match_code\":\"ABC\",\"results\":[]}" },
        { BackendApiPaths.GET_MATCH_RESULT, "{\"match_code\":\"ABC\"}" },
        { BackendApiPaths.SESSION_USER, "{\"transid\":\"a\"}" },
    };

    [Theory]
    [MemberData(nameof(AuthorisedEndpoints))]
    public async Task Missing_or_unknown_token_gets_401(string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var http = backend.RawHttp();

        using var none = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        // PostAsync has no place for a header, so the second call builds its own message. The
        // client's default headers stay untouched.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(BackendApiPaths.API_KEY_HEADER, "not-a-session-token");
        using var wrong = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains($"\"code\":{BackendErrorCodes.UNAUTHORIZED}", await wrong.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Profile_of_another_wallet_is_refused()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var alice = await Player.SignInAsync(backend);
        var bob = await Player.SignInAsync(backend);

        var peek = await alice.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = bob.Login.wallet_id });
        // Sign-in sent this address in lower case; here it goes as the wallet writes it and must
        // still match the token's user.
        var own = await alice.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = alice.Wallet.Address });

        Assert.Equal(HttpStatusCode.Forbidden, peek.StatusCode);
        // A refusal still carries an envelope, but with no profile data in it.
        Assert.Null(peek.Envelope!.data);
        Assert.True(own.IsSuccess, own.Text);
        Assert.Equal(alice.Login.id, own.Envelope!.data!.id);
    }

    [Fact]
    public async Task Matches_act_for_the_tokens_user()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, MatchFixture.MatchSettings());
        var alice = await Player.SignInAsync(backend, tickets: 500);
        var bob = await Player.SignInAsync(backend, tickets: 500);

        // The request names a map and a character but no payer, so the server can only take the
        // fee from the token's user.
        await MatchFixture.CreateAsync(alice, MatchFixture.LARGE_MAP);

        // The profile is read again because Login was filled before the tickets were credited.
        // Alice must have 500 - 40 = 460, and Bob keeps 500.
        Assert.Equal(500 - MatchFixture.LARGE_FEE, (await alice.ProfileAsync()).game_ticket);
        Assert.Equal(500, (await bob.ProfileAsync()).game_ticket);
    }
}
