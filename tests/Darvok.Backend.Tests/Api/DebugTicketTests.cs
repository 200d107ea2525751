/*
 * Tests the endpoint that credits tickets to a wallet, called through a signed-in player's client
 * but authorised by a separate service key. Each test starts its own back end on SQLite, so
 * balances begin at zero and do not leak between tests. Results are checked twice where it
 * matters: in the response, and in the profile read back afterwards.
 */
using System.Net;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Api;

public sealed class DebugTicketTests
{
    /// <summary>
    /// Action 1 is the credit; the refusal test replaces it with 2 to get an action that the
    /// endpoint does not support.
    /// </summary>
    private static AddTicketRequest Credit(string wallet, int tickets) =>
        new() { transid = "t", channel = "ddd", requestId = "device", wallet_id = wallet, action_type = 1, ticket = tickets };

    /// <summary>
    /// Changes the request it is given and returns that same object, so pass it a fresh one.
    /// </summary>
    private static AddTicketRequest WithAction(AddTicketRequest request, int action)
    {
        request.action_type = action;
        return request;
    }

    [Fact]
    public async Task Credit_with_the_service_key_returns_the_new_count_as_text()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);

        var first = await player.Api.AddPlayerTicketAsync(Credit(player.Wallet.Address, 12000), TestBackend.SERVICE_KEY);
        // Uses the other form of the same wallet's address. The credit must land on the same
        // balance: 12000 + 5 = 12005.
        var second = await player.Api.AddPlayerTicketAsync(Credit(player.WalletLower, 5), TestBackend.SERVICE_KEY);

        Assert.True(first.IsSuccess, first.Text);
        Assert.Equal("12000", first.Envelope!.data);
        Assert.Equal("12005", second.Envelope!.data);
        Assert.Equal(12005, (await player.ProfileAsync()).game_ticket);
    }

    [Fact]
    public async Task Wrong_key_session_token_or_unknown_wallet_credits_nothing()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);

        var wrongKey = await player.Api.AddPlayerTicketAsync(Credit(player.Wallet.Address, 10), TestBackend.SERVICE_KEY + "x");
        // The player's own session token is a valid credential elsewhere, but must not work as the
        // service key.
        var sessionToken = await player.Api.AddPlayerTicketAsync(Credit(player.Wallet.Address, 10), player.Login.token_key);
        var unknown = await player.Api.AddPlayerTicketAsync(Credit(TestWallet.Random().Address, 10), TestBackend.SERVICE_KEY);
        var debit = await player.Api.AddPlayerTicketAsync(WithAction(Credit(player.Wallet.Address, 10), 2), TestBackend.SERVICE_KEY);

        // A bad key is refused with an HTTP status, whereas an unknown wallet or action is
        // reported by an error code inside the envelope.
        Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, sessionToken.StatusCode);
        Assert.Equal(BackendErrorCodes.UNKNOWN_WALLET, unknown.Envelope!.error.code);
        Assert.Equal(BackendErrorCodes.UNSUPPORTED_ACTION, debit.Envelope!.error.code);
        // Covers all four attempts at once, since any credit that slipped through would show in
        // this balance.
        Assert.Equal(0, (await player.ProfileAsync()).game_ticket);
    }

    [Fact]
    public async Task Without_a_configured_key_the_endpoint_does_not_exist()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, new Dictionary<string, string?> { ["Backend:Debug:ServiceApiKey"] = "" });
        var player = await Player.SignInAsync(backend);

        var credit = await player.Api.AddPlayerTicketAsync(Credit(player.Wallet.Address, 10), "");

        // NotFound instead of Unauthorized: the endpoint is absent, not merely closed to this
        // caller.
        Assert.Equal(HttpStatusCode.NotFound, credit.StatusCode);
    }
}
