using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>
/// Users and their ticket balances. Every ticket move is a single conditional UPDATE so that the
/// check and the change cannot be separated by a concurrent request.
/// </summary>
public static class UserStore
{
    private const string COLUMNS =
        "id, uuid, wallet_id, device_id, nick_name, status, user_type, game_ticket, game_ticket_reserving, darvok_ballance, created_at";

    public static async Task<UserRow?> FindByIdAsync(DbConnection connection, long id, DbTransaction? transaction = null) =>
        (await RowReader.ReadAsync(connection, transaction, $"SELECT {COLUMNS} FROM users WHERE id = @id;", Map, ("@id", id))).SingleOrDefault();

    public static async Task<UserRow?> FindByIdAsync(CommandCache commands, long id) =>
        (await RowReader.ReadAsync(commands, $"SELECT {COLUMNS} FROM users WHERE id = @id;", Map, ("@id", id))).SingleOrDefault();

    public static async Task<UserRow?> FindByWalletAsync(DbConnection connection, string walletId, DbTransaction? transaction = null) =>
        (await RowReader.ReadAsync(connection, transaction, $"SELECT {COLUMNS} FROM users WHERE wallet_id = @walletId;", Map, ("@walletId", walletId)))
            .SingleOrDefault();

    /// <summary>Maps a row selected with <see cref="COLUMNS"/>, by position.</summary>
    private static UserRow Map(DbDataReader r) => new()
    {
        Id = r.GetInt64(0), Uuid = r.GetString(1), WalletId = r.GetString(2), DeviceId = r.GetString(3), NickName = r.GetString(4),
        Status = r.GetInt64(5), UserType = r.GetInt64(6), GameTicket = r.GetInt64(7), GameTicketReserving = r.GetInt64(8),
        DarvokBallance = r.GetInt64(9), CreatedAt = r.GetInt64(10),
    };

    /// <summary>Inserts the user unless the wallet already exists; returns whether it was inserted.</summary>
    public static async Task<bool> TryInsertAsync(DbConnection connection, DbTransaction transaction, UserRow user) =>
        await connection.ExecuteAsync(
            "INSERT INTO users (uuid, wallet_id, device_id, nick_name, status, user_type, game_ticket, game_ticket_reserving, darvok_ballance, created_at) " +
            "VALUES (@Uuid, @WalletId, @DeviceId, @NickName, @Status, @UserType, @GameTicket, @GameTicketReserving, @DarvokBallance, @CreatedAt) " +
            "ON CONFLICT (wallet_id) DO NOTHING;",
            user, transaction) == 1;

    public static Task<int> UpdateDeviceAsync(DbConnection connection, DbTransaction transaction, long id, string deviceId) =>
        connection.ExecuteAsync("UPDATE users SET device_id = @deviceId WHERE id = @id;", new { id, deviceId }, transaction);

    /// <summary>Moves the fee from the balance into the reservation; false when the balance is short.</summary>
    public static async Task<bool> TryReserveAsync(DbConnection connection, DbTransaction transaction, long id, long fee) =>
        await connection.ExecuteAsync(
            "UPDATE users SET game_ticket = game_ticket - @fee, game_ticket_reserving = game_ticket_reserving + @fee " +
            "WHERE id = @id AND game_ticket >= @fee;",
            new { id, fee }, transaction) == 1;

    /// <summary>Releases a reservation and credits <paramref name="credit"/> (the reward, or the fee itself on a refund).</summary>
    public static async Task<bool> TryReleaseAsync(DbConnection connection, DbTransaction transaction, long id, long reserved, long credit) =>
        await connection.ExecuteAsync(
            "UPDATE users SET game_ticket_reserving = game_ticket_reserving - @reserved, game_ticket = game_ticket + @credit " +
            "WHERE id = @id AND game_ticket_reserving >= @reserved;",
            new { id, reserved, credit }, transaction) == 1;

    /// <summary>Adds tickets and returns the new balance.</summary>
    public static Task<long> CreditAsync(DbConnection connection, DbTransaction transaction, long id, long amount) =>
        connection.ExecuteScalarAsync<long>(
            "UPDATE users SET game_ticket = game_ticket + @amount WHERE id = @id RETURNING game_ticket;",
            new { id, amount }, transaction);
}
