/*
 * Inserts, looks up and purges login sessions through Dapper. It takes the token hash and the
 * current time as given, doing no hashing and reading no clock itself. The lookup and the purge
 * test expires_at in opposite ways, so for the same now the purge cannot delete a session the
 * lookup still accepts.
 */
using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>Session tokens, stored only as their SHA-256 hash.</summary>
public static class SessionStore
{
    /// <summary>
    /// Both times must use the same unit and epoch as the now passed to the other methods, which
    /// compare them as plain numbers.
    /// </summary>
    public static Task<int> InsertAsync(
        DbConnection connection, DbTransaction transaction, string tokenHash, string sessionId, long userId, string deviceId, long now, long expiresAt) =>
        connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, session_id, user_id, device_id, created_at, expires_at) " +
            "VALUES (@tokenHash, @sessionId, @userId, @deviceId, @now, @expiresAt);",
            new { tokenHash, sessionId, userId, deviceId, now, expiresAt }, transaction);

    /// <summary>The live session of a token, or none for an unknown or expired one.</summary>
    public static Task<SessionRow?> FindLiveAsync(DbConnection connection, string tokenHash, long now) =>
        connection.QuerySingleOrDefaultAsync<SessionRow>(
            "SELECT session_id, user_id, expires_at FROM sessions WHERE token_hash = @tokenHash AND expires_at > @now;", new { tokenHash, now });

    /// <summary>
    /// With now at 1000, a session expiring at 1000 is deleted and one expiring at 1001 stays.
    /// Returns the number removed.
    /// </summary>
    public static Task<int> DeleteExpiredAsync(DbConnection connection, DbTransaction transaction, long now) =>
        connection.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now;", new { now }, transaction);
}
