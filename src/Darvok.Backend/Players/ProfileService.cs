/*
 * Loads a user and the user's characters in one database read and maps them with
 * PlayerRecords.ToProfile. The user id decides whose data is read; the wallet id in the request is
 * only compared with the stored one.
 */
using Darvok.Backend.Api;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Storage;

namespace Darvok.Backend.Players;

/// <summary>Reads the signed-in user's own profile; a request naming another wallet is refused.</summary>
public sealed class ProfileService
{
    private readonly BackendDatabase _database;

    public ProfileService(BackendDatabase database)
    {
        _database = database;
    }

    public async Task<Outcome<PlayerProfile>> GetProfileAsync(long userId, string sessionId, string walletId, CancellationToken cancellationToken)
    {
        return await _database.ReadAsync(commands => ReadAsync(commands, userId, sessionId, walletId), cancellationToken);
    }

    private static async Task<Outcome<PlayerProfile>> ReadAsync(CommandCache commands, long userId, string sessionId, string walletId)
    {
        var user = await UserStore.FindByIdAsync(commands, userId);
        // The session's user id has no row, so there is nobody to describe and the answer is 401.
        if (user is null)
        {
            return Outcome<PlayerProfile>.Fail(StatusCodes.Status401Unauthorized, BackendErrorCodes.UNAUTHORIZED, "Unknown user.");
        }
        // Ignores case because clients may send mixed-case addresses. Both refusals share one
        // error code, so only the HTTP status and the text tell them apart.
        if (!string.Equals(user.WalletId, walletId, StringComparison.OrdinalIgnoreCase))
        {
            return Outcome<PlayerProfile>.Fail(StatusCodes.Status403Forbidden, BackendErrorCodes.UNAUTHORIZED, "The session belongs to another wallet.");
        }
        var characters = await CharacterStore.ListForUserAsync(commands, userId);
        return Outcome<PlayerProfile>.Ok(PlayerRecords.ToProfile(user, characters, sessionId));
    }
}
