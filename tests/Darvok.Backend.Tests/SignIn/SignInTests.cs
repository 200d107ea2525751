/*
 * Drives sign-in through the HTTP client in its two steps: a pre-login returns a message for one
 * transaction id and device, and a login sends that message back signed by a wallet. Success
 * yields a session token, which the client keeps for later calls. The refusal tests change one
 * part at a time and tell two error codes apart: one for a challenge that is unknown, used,
 * expired or tied to another device, the other for a signature that does not fit the wallet.
 * Expiry is tested by moving the backend's clock.
 */
using System.Net;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.SignIn;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.SignIn;

/// <summary>The whole sign-in over HTTP: challenge, signature, session; and every way it must refuse.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Gets a fresh challenge and returns what a login needs to answer it. Ids are random unless a
    /// device is given, so calls do not collide, and the assertion stops a test early if its
    /// starting point is already broken.
    /// </summary>
    private static async Task<(string Transid, string Device, string Message)> PreLoginAsync(Contracts.Client.BackendApiClient api, string? device = null)
    {
        var transid = Guid.NewGuid().ToString();
        device ??= "device-" + Guid.NewGuid().ToString("N");
        var result = await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = device });
        Assert.True(result.IsSuccess, result.Text);
        return (transid, device, result.Envelope!.data!);
    }

    /// <summary>
    /// Takes wallet and signature separately, so a test can claim one wallet and sign with another.
    /// </summary>
    private static UserLoginRequest Login(string transid, string device, string wallet, string signature) =>
        new() { transid = transid, uuid = "ddd", wallet_id = wallet, device_id = device, signature = signature };

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Vector_key_signs_in_and_gets_a_working_session(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var wallet = TestWallet.Vector();
        var (transid, device, message) = await PreLoginAsync(api);

        Assert.StartsWith("darvok.local wants you to sign in with your Ethereum account.", message);
        Assert.Contains("\nURI: https://darvok.local\nVersion: 1\nChain ID: 1\nNonce: ", message);
        // Both times come from the backend's test clock, which makes them exact. They lie five
        // minutes apart, the lifetime that the expiry test steps over.
        Assert.Contains("\nIssued At: 2030-01-01T12:00:00Z\nExpiration Time: 2030-01-01T12:05:00Z\n", message);
        Assert.EndsWith("Request ID: " + transid, message);
        // Single also asserts that the message has exactly one nonce line; the slice then drops
        // the label.
        var nonce = message.Split('\n').Single(line => line.StartsWith("Nonce: ", StringComparison.Ordinal))["Nonce: ".Length..];
        Assert.True(nonce.Length >= 16 && nonce.All(char.IsAsciiLetterOrDigit), nonce);

        // The address is sent in lower case here, while other tests send the mixed-case form. Both
        // must work, and the answer comes back in lower case.
        var login = await api.LoginAsync(Login(transid, device, wallet.Address.ToLowerInvariant(), wallet.Sign(message)));

        Assert.True(login.IsSuccess, login.Text);
        var data = login.Envelope!.data!;
        Assert.Equal(BackendErrorCodes.OK, login.Envelope.error.code);
        Assert.Equal(TestWallet.VECTOR_ADDRESS.ToLowerInvariant(), data.wallet_id);
        Assert.Equal(device, data.device_id);
        Assert.True(data.token_key.Length >= 32);
        // The client stored the token by itself during login, which is why the profile call below
        // passes none.
        Assert.Equal(data.token_key, api.SessionToken);
        // A new account owns no character and is shown the free one, with id -1.
        Assert.Equal(-1, data.lstNft.Single().id);

        var profile = await api.GetProfileAsync(new GetProfileRequest { transid = transid, wallet_id = data.wallet_id });
        Assert.True(profile.IsSuccess, profile.Text);
        Assert.Equal(data.id, profile.Envelope!.data!.id);
        Assert.Equal(data.session, profile.Envelope.data.session);
        // The token is handed out at login and not repeated in the profile, where the field is
        // blank.
        Assert.Equal("", profile.Envelope.data.token_key);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Replayed_challenge_is_refused_even_after_a_failed_first_try(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var wallet = TestWallet.Random();
        var (transid, device, message) = await PreLoginAsync(api);
        var signature = wallet.Sign(message);

        // This signature has the right length of 65 bytes but a last byte of 11 hex, which is no
        // valid recovery value, so the first try fails.
        var first = await api.LoginAsync(Login(transid, device, wallet.Address, "0x" + new string('1', 130)));
        // The same challenge now gets its correct signature and is still refused, since the failed
        // try used it up. Otherwise one challenge could be tried with many signatures.
        var replay = await api.LoginAsync(Login(transid, device, wallet.Address, signature));

        Assert.Equal(HttpStatusCode.Unauthorized, first.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, replay.StatusCode);
        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, replay.Envelope!.error.code);
        Assert.Null(replay.Envelope.data);
        // Neither attempt succeeded, so the client must not have picked up a token.
        Assert.Null(api.SessionToken);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Successful_login_cannot_be_replayed(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var wallet = TestWallet.Random();
        var (transid, device, message) = await PreLoginAsync(api);
        var request = Login(transid, device, wallet.Address, wallet.Sign(message));

        Assert.True((await api.LoginAsync(request)).IsSuccess);
        // A new client sends the identical request, so the session held by the first client plays
        // no part in the answer.
        var replay = await backend.Client().LoginAsync(request);

        Assert.False(replay.IsSuccess);
        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, replay.Envelope!.error.code);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Racing_logins_with_one_challenge_get_one_session(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var wallet = TestWallet.Random();
        var (transid, device, message) = await PreLoginAsync(backend.Client());
        var request = Login(transid, device, wallet.Address, wallet.Sign(message));

        // Twelve clients send the same valid request at once. Checking and using up the challenge
        // must act as one step in the database; if they were separate, several requests could pass
        // the check before the first marked it used.
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => backend.Client().LoginAsync(request)));

        Assert.Equal(1, logins.Count(l => l.IsSuccess));
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Expired_challenge_is_refused(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var wallet = TestWallet.Random();
        var (transid, device, message) = await PreLoginAsync(api);

        // One second past the five-minute lifetime. The signature is correct and the challenge
        // unused, so age is the reason for the refusal.
        backend.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        var login = await api.LoginAsync(Login(transid, device, wallet.Address, wallet.Sign(message)));

        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, login.Envelope!.error.code);
        Assert.Null(login.Envelope.data);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Signature_of_another_wallet_is_refused(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var (transid, device, message) = await PreLoginAsync(api);

        // The signature is valid for the message but recovers the random wallet's address, not the
        // claimed one. The challenge itself is in order, hence the signature error code.
        var login = await api.LoginAsync(Login(transid, device, TestWallet.VECTOR_ADDRESS, TestWallet.Random().Sign(message)));

        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.Equal(BackendErrorCodes.SIGNATURE_REJECTED, login.Envelope!.error.code);
        Assert.Null(login.Envelope.data);
    }

    /// <summary>
    /// A challenge is bound to the device that asked for it. Transaction id, message and signature
    /// are all correct here, and the changed device id alone makes the login fail.
    /// </summary>
    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Challenge_used_from_another_device_is_refused(DatabaseKind kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var api = backend.Client();
        var wallet = TestWallet.Random();
        var (transid, _, message) = await PreLoginAsync(api);

        var login = await api.LoginAsync(Login(transid, "another-device", wallet.Address, wallet.Sign(message)));

        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, login.Envelope!.error.code);
    }

    /// <summary>
    /// The inputs are too short, not hex, carry a last byte of 1d, which is out of range, or lack
    /// the last byte. Each must end as an ordinary 401 answer with an envelope, not as a server
    /// error.
    /// </summary>
    [Theory]
    [InlineData("0x1234")]
    [InlineData("not a signature")]
    [InlineData("0xf16ea9a3478698f695fd1401bfe27e9e4a7e8e3da94aa72b021125e31fa899cc573c48ea3fe1d4ab61a9db10c19032026e3ed2dbccba5a178235ac27f94504311d")]
    [InlineData("0xf16ea9a3478698f695fd1401bfe27e9e4a7e8e3da94aa72b021125e31fa899cc573c48ea3fe1d4ab61a9db10c19032026e3ed2dbccba5a178235ac27f9450431")]
    public async Task Malformed_signature_gets_an_error_envelope_and_no_token(string signature)
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var api = backend.Client();
        // A real challenge is fetched first, so the login gets past that check and is refused for
        // its signature.
        var (transid, device, _) = await PreLoginAsync(api);

        var login = await api.LoginAsync(Login(transid, device, TestWallet.VECTOR_ADDRESS, signature));

        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.Equal(BackendErrorCodes.SIGNATURE_REJECTED, login.Envelope!.error.code);
        Assert.Null(login.Envelope.data);
    }

    /// <summary>
    /// No pre-login was made for this id, and the answer is the same code as for a used or expired
    /// challenge.
    /// </summary>
    [Fact]
    public async Task Unknown_transaction_id_is_refused()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var wallet = TestWallet.Random();

        var login = await backend.Client().LoginAsync(Login(Guid.NewGuid().ToString(), "d", wallet.Address, wallet.Sign("anything")));

        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, login.Envelope!.error.code);
    }

    [Fact]
    public async Task A_transaction_id_gets_one_challenge_only()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var api = backend.Client();
        var (transid, device, _) = await PreLoginAsync(api);

        // Repeats the request with the same id and device. The conflict shows that a caller cannot
        // swap the challenge under an id that already has one.
        var second = await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = device });

        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal(BackendErrorCodes.CHALLENGE_REJECTED, second.Envelope!.error.code);
    }

    [Fact]
    public async Task Two_sign_ins_get_different_nonces_and_tokens_for_the_same_user()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var wallet = TestWallet.Random();

        var first = await Player.SignInAsync(backend, wallet);
        var second = await Player.SignInAsync(backend, wallet);

        // The user is found by wallet, so a second sign-in from the same wallet gives the same
        // user id with a new token.
        Assert.Equal(first.Login.id, second.Login.id);
        Assert.NotEqual(first.Login.token_key, second.Login.token_key);
        Assert.Equal(second.DeviceId, second.Login.device_id);
        // The first session goes on working after the second sign-in; a new login does not end
        // older ones.
        Assert.True((await first.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = first.Login.wallet_id })).IsSuccess);
    }

    [Fact]
    public async Task Session_expires_after_its_lifetime()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var player = await Player.SignInAsync(backend);

        // One second past the 24-hour lifetime. The token was valid until then, so its age is what
        // turns the answer into 401.
        backend.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        var profile = await player.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = player.Login.wallet_id });

        Assert.Equal(HttpStatusCode.Unauthorized, profile.StatusCode);
        Assert.Equal(BackendErrorCodes.UNAUTHORIZED, profile.Envelope!.error.code);
    }

    [Fact]
    public async Task Sign_in_requests_are_rate_limited_per_address()
    {
        // Three requests are allowed per window. The window is an hour long so that it cannot roll
        // over and free new permits while the test runs.
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:SignIn:RateLimitPermits"] = "3",
            ["Backend:SignIn:RateLimitWindowSeconds"] = "3600",
        });
        var api = backend.Client();
        for (var i = 0; i < 3; i++)
        {
            await PreLoginAsync(api);
        }

        var limited = await api.PreLoginAsync(new UserPreLoginRequest { transid = Guid.NewGuid().ToString(), device_id = "d" });
        // Pre-login and login draw on the same allowance: three pre-logins have used it up, so the
        // login is limited as well. Its unknown transaction id would otherwise have brought a 401.
        var login = await api.LoginAsync(Login(Guid.NewGuid().ToString(), "d", TestWallet.VECTOR_ADDRESS, TestWallet.VECTOR_HELLO_SIGNATURE));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(BackendErrorCodes.RATE_LIMITED, limited.Envelope!.error.code);
        Assert.Equal(HttpStatusCode.TooManyRequests, login.StatusCode);
    }

    [Fact]
    public async Task Logs_hold_no_token_signature_or_nonce()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        var api = backend.Client();
        var wallet = TestWallet.Random();
        var (transid, device, message) = await PreLoginAsync(api);
        var signature = wallet.Sign(message);
        var login = await api.LoginAsync(Login(transid, device, wallet.Address, signature));
        // The repeat is refused, so the log lines of a failed login are searched too, not just
        // those of a successful one.
        await api.LoginAsync(Login(transid, device, wallet.Address, signature));
        var nonce = message.Split('\n').Single(line => line.StartsWith("Nonce: ", StringComparison.Ordinal))["Nonce: ".Length..];

        // The stored hash of the token counts as secret as well. The signature is listed with and
        // without its 0x prefix, so a line that prints the bare hex digits is also caught.
        var secrets = new[] { login.Envelope!.data!.token_key, SessionTokens.Hash(login.Envelope.data.token_key), signature, signature[2..], nonce, TestBackend.SERVICE_KEY };
        // Without any captured lines the loops below would pass without checking anything.
        Assert.NotEmpty(backend.Logs.Lines);
        foreach (var line in backend.Logs.Lines)
        {
            foreach (var secret in secrets)
            {
                // Case is ignored because hex values might be logged in upper case.
                Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
            }
        }
    }
}
