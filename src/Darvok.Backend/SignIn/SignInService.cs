/*
 * Signs wallets in with two calls linked by the transaction id. PreLoginAsync builds a message,
 * stores it as a challenge and returns it for signing. LoginAsync consumes that challenge, checks
 * device, expiry and signature in that order, and then, in a second transaction, finds or creates
 * the user and stores a session. Between the calls, all state lives in the database.
 */
using Darvok.Backend.Catalog;
using Darvok.Backend.Api;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Players;
using Darvok.Backend.Settings;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.SignIn;

/// <summary>
/// The two-step wallet sign-in: a stored single-use challenge per transaction id, then a login that
/// consumes it (whatever the outcome, so a challenge can be tried once only), checks the device and
/// the expiry, recovers the signer from the exact stored message and issues a fresh session.
/// </summary>
public sealed class SignInService
{
    private readonly BackendDatabase _database;
    private readonly BackendSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger<SignInService> _logger;

    public SignInService(BackendDatabase database, BackendSettings settings, TimeProvider time, ILogger<SignInService> logger)
    {
        _database = database;
        _settings = settings;
        _time = time;
        _logger = logger;
    }

    public async Task<Outcome<string>> PreLoginAsync(UserPreLoginRequest request, CancellationToken cancellationToken)
    {
        // One clock reading feeds both the message text and the stored row, so the expiry the
        // player sees and the one enforced agree to the second.
        var now = _time.GetUtcNow();
        var expires = now.AddSeconds(_settings.SignIn.ChallengeLifetimeSeconds);
        // Stored exactly as it is returned: the signer is recovered from a hash of this text, so a
        // single changed character would yield another address.
        var message = SignInMessage.Create(_settings.SignIn, request.transid, now, expires);
        var challenge = new ChallengeRow
        {
            Transid = request.transid,
            DeviceId = request.device_id,
            Message = message,
            CreatedAt = now.ToUnixTimeMilliseconds(),
            ExpiresAt = expires.ToUnixTimeMilliseconds(),
        };
        var stored = await _database.InTransactionAsync(
            (connection, transaction) => ChallengeStore.TryInsertAsync(connection, transaction, challenge), cancellationToken);
        // The transaction id is already taken, so the new message is dropped and the client has to
        // begin again with another id.
        if (!stored)
        {
            return Outcome<string>.Fail(StatusCodes.Status409Conflict, BackendErrorCodes.CHALLENGE_REJECTED, "This transaction id was already used.");
        }
        return Outcome<string>.Ok(message);
    }

    public async Task<Outcome<LoginUserData>> LoginAsync(UserLoginRequest request, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        // Consumed in its own committed transaction: whatever happens next, this challenge is spent.
        var challenge = await _database.InTransactionAsync(
            (connection, transaction) => ChallengeStore.ConsumeAsync(connection, transaction, request.transid), cancellationToken);
        if (challenge is null)
        {
            _logger.LogInformation("Login refused: unknown or already used challenge");
            return Reject(BackendErrorCodes.CHALLENGE_REJECTED, "Unknown or already used sign-in request.");
        }
        if (!string.Equals(challenge.DeviceId, request.device_id, StringComparison.Ordinal))
        {
            _logger.LogInformation("Login refused: challenge issued to another device");
            return Reject(BackendErrorCodes.CHALLENGE_REJECTED, "The sign-in request belongs to another device.");
        }
        // The expiry moment itself is already too late. With a lifetime of 300 seconds, a
        // challenge created at 1,000,000 ms is accepted at 1,299,999 and refused at 1,300,000.
        if (challenge.ExpiresAt <= now)
        {
            _logger.LogInformation("Login refused: challenge expired");
            return Reject(BackendErrorCodes.CHALLENGE_REJECTED, "The sign-in request has expired.");
        }

        // Recovery returns a lower-case address with the 0x prefix, or null for an unusable
        // signature. The claimed wallet is lower-cased to match and must carry the prefix too.
        var signer = PersonalSignature.TryRecoverSigner(challenge.Message, request.signature);
        var wallet = request.wallet_id.ToLowerInvariant();
        if (signer is null || !string.Equals(signer, wallet, StringComparison.Ordinal))
        {
            _logger.LogInformation("Login refused: the signature does not prove the wallet");
            return Reject(BackendErrorCodes.SIGNATURE_REJECTED, "The signature does not match the wallet.");
        }

        // Made outside the transaction because the token is needed twice: hashed for the session
        // row, and in plain form for the answer.
        var token = SessionTokens.Create();
        var sessionId = Guid.NewGuid().ToString();
        var (user, characters) = await _database.InTransactionAsync(async (connection, transaction) =>
        {
            // Attempting the insert shows whether the wallet is new. The values here count only
            // for a new user, and a negative ticket setting is treated as 0.
            var created = await UserStore.TryInsertAsync(connection, transaction, new UserRow
            {
                Uuid = Guid.NewGuid().ToString(),
                WalletId = wallet,
                DeviceId = request.device_id,
                NickName = "",
                Status = 1,
                UserType = 0,
                GameTicket = Math.Max(0, _settings.Players.StarterTickets),
                CreatedAt = now,
            });
            // Read back in both cases: a new user needs the id from the database, a returning one
            // the stored tickets and names.
            var user = (await UserStore.FindByWalletAsync(connection, wallet, transaction))!;
            // Tied to the insert, so characters are granted on the first sign-in only and
            // returning users get no second set.
            if (created && _settings.Players.GrantStarterCharacters)
            {
                foreach (var character in StarterCharacters.Create(user.Id, _settings.Players.CharacterChainId, now))
                {
                    await CharacterStore.InsertAsync(connection, transaction, character);
                }
            }
            // A returning user on another device: the row in memory is updated as well, so the
            // answer names the current device.
            if (!created && user.DeviceId != request.device_id)
            {
                await UserStore.UpdateDeviceAsync(connection, transaction, user.Id, request.device_id);
                user.DeviceId = request.device_id;
            }
            // Session times are in Unix milliseconds; 24 hours add 86,400,000.
            var expiresAt = now + (long)TimeSpan.FromHours(_settings.SignIn.SessionLifetimeHours).TotalMilliseconds;
            await SessionStore.InsertAsync(connection, transaction, SessionTokens.Hash(token), sessionId, user.Id, request.device_id, now, expiresAt);
            // Listed after the grant, so a first login already shows the starter characters.
            return (user, await CharacterStore.ListForUserAsync(connection, user.Id, transaction));
        }, cancellationToken);

        _logger.LogInformation("User {UserId} signed in", user.Id);
        return Outcome<LoginUserData>.Ok(PlayerRecords.ToLoginData(user, characters, token, sessionId));
    }

    /// <summary>
    /// Gives each refused login status 401; the code separates a bad challenge from a bad
    /// signature.
    /// </summary>
    private static Outcome<LoginUserData> Reject(int code, string message) =>
        Outcome<LoginUserData>.Fail(StatusCodes.Status401Unauthorized, code, message);
}
