using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>Single-use sign-in challenges keyed by the client's transaction id.</summary>
public static class ChallengeStore
{
    /// <summary>Stores a challenge; false when the transaction id is already taken.</summary>
    public static async Task<bool> TryInsertAsync(DbConnection connection, DbTransaction transaction, ChallengeRow challenge) =>
        await connection.ExecuteAsync(
            "INSERT INTO sign_in_challenges (transid, device_id, message, created_at, expires_at, used) " +
            "VALUES (@Transid, @DeviceId, @Message, @CreatedAt, @ExpiresAt, 0) ON CONFLICT (transid) DO NOTHING;",
            challenge, transaction) == 1;

    /// <summary>
    /// Marks the challenge used and returns it, in one statement, so two logins racing with the same
    /// transaction id cannot both get it; none when it is unknown or already used.
    /// </summary>
    public static Task<ChallengeRow?> ConsumeAsync(DbConnection connection, DbTransaction transaction, string transid) =>
        connection.QuerySingleOrDefaultAsync<ChallengeRow>(
            "UPDATE sign_in_challenges SET used = 1 WHERE transid = @transid AND used = 0 " +
            "RETURNING transid, device_id, message, created_at, expires_at, used;",
            new { transid }, transaction);

    public static Task<int> DeleteExpiredAsync(DbConnection connection, DbTransaction transaction, long now) =>
        connection.ExecuteAsync("DELETE FROM sign_in_challenges WHERE expires_at <= @now;", new { now }, transaction);
}
