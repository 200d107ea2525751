/*
 * Checks the link between a session token and its user from both sides. One test calls the
 * session-user endpoint directly and compares the user it names with the login data. The other
 * points a SessionTokenVerifier at the same running server and tries matching, mismatched, forged
 * and missing tokens.
 */
using System.Net;
using System.Net.Http.Json;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Tests.Infrastructure;
using Darvok.Networking.Authentication;

namespace Darvok.Backend.Tests.Api;

/// <summary>The session-user endpoint names the token's user, and the game servers' token check relies on it.</summary>
public sealed class SessionUserTests
{
    [Fact]
    public async Task Names_the_user_of_the_token()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var alice = await Player.SignInAsync(backend);
        var http = backend.RawHttp();

        using var request = new HttpRequestMessage(HttpMethod.Post, BackendApiPaths.SESSION_USER) { Content = JsonContent.Create(new SessionUserRequest()) };
        request.Headers.Add(BackendApiPaths.API_KEY_HEADER, alice.Login.token_key);
        using var response = await http.SendAsync(request);
        // Reads with the back end's own JSON options, so names and values are converted by the
        // contract's rules.
        var result = await response.Content.ReadFromJsonAsync<SessionUserResult>(BackendJson.Options);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(alice.Login.id, result!.data!.id);
        Assert.Equal(alice.Login.uuid, result.data.uuid);
        // The server reports the wallet in lower case, whatever case the wallet object uses.
        Assert.Equal(alice.WalletLower, result.data.wallet_id);
    }

    [Fact]
    public async Task Token_check_accepts_the_owner_and_refuses_anyone_else()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var alice = await Player.SignInAsync(backend);
        var bob = await Player.SignInAsync(backend);
        // The port is picked at start, so the address must come from the running server.
        using var verifier = new SessionTokenVerifier(new AuthenticationSettings { Url = backend.BaseAddress.ToString() });

        var asAlice = await verifier.CheckAsync(alice.Login.uuid, alice.Login.token_key);
        // The same user may be named by uuid or by wallet address.
        var byWallet = await verifier.CheckAsync(alice.Wallet.Address, alice.Login.token_key);
        // The token is live but belongs to Alice, so only the mismatch with Bob's uuid can cause
        // the refusal.
        var asBob = await verifier.CheckAsync(bob.Login.uuid, alice.Login.token_key);
        var forged = await verifier.CheckAsync(alice.Login.uuid, "not-a-session-token");
        var missing = await verifier.CheckAsync(alice.Login.uuid, null);

        Assert.Equal(SessionCheckStatus.Accepted, asAlice.Status);
        Assert.Equal(SessionCheckStatus.Accepted, byWallet.Status);
        Assert.Equal(SessionCheckStatus.Rejected, asBob.Status);
        Assert.Equal(SessionCheckStatus.Rejected, forged.Status);
        Assert.Equal(SessionCheckStatus.Rejected, missing.Status);
        // Runs after all the checks, so it covers what the server logged for accepted and refused
        // calls alike, down to Debug level.
        Assert.DoesNotContain(backend.Logs.Lines, line => line.Contains(alice.Login.token_key, StringComparison.Ordinal));
    }
}
