using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>
/// Matches and their participants. State changes are conditional on the state they leave, so of
/// two racing requests (two joins for the last seat, a result against a cancellation) one wins
/// and the other sees zero rows changed.
/// </summary>
public static class MatchStore
{
    private const string MATCH_COLUMNS =
        "id, match_code, map_id, creator_user_id, status, max_player, player_count, ticket_fee, usd_fee, created_at, started_at, finished_at";
    private const string PLAYER_COLUMNS =
        "match_id, user_id, wallet_id, nft_id, character_id, ticket_fee, joined_at, player_rank, total_killed, total_died, ticket_won, nft_info";

    /// <summary>Inserts the match unless its code is taken; returns its id, or none on a code clash.</summary>
    public static Task<long?> TryInsertAsync(DbConnection connection, DbTransaction transaction, MatchRow match) =>
        connection.ExecuteScalarAsync<long?>(
            "INSERT INTO matches (match_code, map_id, creator_user_id, status, max_player, player_count, ticket_fee, usd_fee, created_at) " +
            "VALUES (@MatchCode, @MapId, @CreatorUserId, @Status, @MaxPlayer, @PlayerCount, @TicketFee, @UsdFee, @CreatedAt) " +
            "ON CONFLICT (match_code) DO NOTHING RETURNING id;",
            match, transaction);

    public static Task<MatchRow?> FindByCodeAsync(DbConnection connection, string matchCode, DbTransaction? transaction = null) =>
        connection.QuerySingleOrDefaultAsync<MatchRow>($"SELECT {MATCH_COLUMNS} FROM matches WHERE match_code = @matchCode;", new { matchCode }, transaction);

    /// <summary>Takes one seat of an open match; false when it is full or no longer open.</summary>
    public static async Task<bool> TryTakeSeatAsync(DbConnection connection, DbTransaction transaction, long matchId) =>
        await connection.ExecuteAsync(
            "UPDATE matches SET player_count = player_count + 1 WHERE id = @matchId AND status = @open AND player_count < max_player;",
            new { matchId, open = MatchStatus.OPEN }, transaction) == 1;

    /// <summary>Adds a participant; false when the user is already in the match.</summary>
    public static async Task<bool> TryInsertPlayerAsync(DbConnection connection, DbTransaction transaction, MatchPlayerRow player) =>
        await connection.ExecuteAsync(
            "INSERT INTO match_players (match_id, user_id, wallet_id, nft_id, character_id, ticket_fee, joined_at) " +
            "VALUES (@MatchId, @UserId, @WalletId, @NftId, @CharacterId, @TicketFee, @JoinedAt) ON CONFLICT (match_id, user_id) DO NOTHING;",
            player, transaction) == 1;

    public static async Task<IReadOnlyList<MatchPlayerRow>> ListPlayersAsync(DbConnection connection, long matchId, DbTransaction? transaction = null) =>
        (await connection.QueryAsync<MatchPlayerRow>(
            $"SELECT {PLAYER_COLUMNS} FROM match_players WHERE match_id = @matchId ORDER BY joined_at, user_id;", new { matchId }, transaction)).AsList();

    public static Task<MatchPlayerRow?> FindPlayerAsync(DbConnection connection, long matchId, long userId) =>
        connection.QuerySingleOrDefaultAsync<MatchPlayerRow>(
            $"SELECT {PLAYER_COLUMNS} FROM match_players WHERE match_id = @matchId AND user_id = @userId;", new { matchId, userId });

    /// <summary>Moves the match from one state to another; false when it was no longer in <paramref name="from"/>.</summary>
    public static async Task<bool> TryChangeStatusAsync(
        DbConnection connection, DbTransaction transaction, long matchId, long from, long to, long now)
    {
        var column = to == MatchStatus.STARTED ? "started_at" : "finished_at";
        return await connection.ExecuteAsync(
            $"UPDATE matches SET status = @to, {column} = @now WHERE id = @matchId AND status = @from;",
            new { matchId, from, to, now }, transaction) == 1;
    }

    public static Task<int> SetPlayerResultAsync(DbConnection connection, DbTransaction transaction, MatchPlayerRow player) =>
        connection.ExecuteAsync(
            "UPDATE match_players SET player_rank = @PlayerRank, total_killed = @TotalKilled, total_died = @TotalDied, " +
            "ticket_won = @TicketWon, nft_info = @NftInfo WHERE match_id = @MatchId AND user_id = @UserId;",
            player, transaction);

    /// <summary>Matches open since before <paramref name="openBefore"/> or started before <paramref name="startedBefore"/>.</summary>
    public static async Task<IReadOnlyList<MatchRow>> ListOverdueAsync(DbConnection connection, long openBefore, long startedBefore) =>
        (await connection.QueryAsync<MatchRow>(
            $"SELECT {MATCH_COLUMNS} FROM matches WHERE (status = @open AND created_at < @openBefore) " +
            "OR (status = @started AND started_at < @startedBefore) ORDER BY id LIMIT 500;",
            new { open = MatchStatus.OPEN, started = MatchStatus.STARTED, openBefore, startedBefore })).AsList();
}
