/*
 * Reads, inserts and updates rows of the characters table. The reads share one column list and one
 * positional mapper through RowReader, while the writes go through Dapper, which binds parameters
 * from CharacterRow's property names. Writes run in the caller's transaction and leave the commit
 * to it; reads take one optionally, or run on a CommandCache outside any transaction. A new column
 * has to go into the column list, the mapper and the insert together.
 */
using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>Characters owned by users.</summary>
public static class CharacterStore
{
    /// <summary>
    /// The order is a contract with Map, which reads by ordinal: id is 0, b is 8, created_at is 29.
    /// A name added in the middle shifts all later ones, and as everything from win_count on is
    /// read as an integer, a mix-up there would raise no error.
    /// </summary>
    private const string COLUMNS =
        "id, user_id, nft_id, chain_id, nft_name, image_url, description, win_count, b, e, e_c, hr, hr_c, ha, ha_c, f, f_c, bp, bp_c, " +
        "rarity, st_class, lv, hp, move_speed, atk_speed, sta, strength, status, experience, created_at";

    /// <summary>
    /// A user without characters gets an empty list, not null. Inside a transaction, pass it along,
    /// because SQLite refuses a command that is not tied to its connection's pending transaction.
    /// </summary>
    public static async Task<IReadOnlyList<CharacterRow>> ListForUserAsync(DbConnection connection, long userId, DbTransaction? transaction = null) =>
        await RowReader.ReadAsync(connection, transaction, $"SELECT {COLUMNS} FROM characters WHERE user_id = @userId ORDER BY id;", Map, ("@userId", userId));

    /// <summary>
    /// The SQL text is the cache key, so the user id must stay a parameter; written into the text,
    /// it would cache one command per user.
    /// </summary>
    public static async Task<IReadOnlyList<CharacterRow>> ListForUserAsync(CommandCache commands, long userId) =>
        await RowReader.ReadAsync(commands, $"SELECT {COLUMNS} FROM characters WHERE user_id = @userId ORDER BY id;", Map, ("@userId", userId));

    /// <summary>
    /// SingleOrDefault gives null for no match but throws on two, so this relies on a user holding
    /// an nft id at most once. Another user's character gives null, just like an unknown one.
    /// </summary>
    public static async Task<CharacterRow?> FindOwnedAsync(DbConnection connection, DbTransaction? transaction, long userId, string nftId) =>
        (await RowReader.ReadAsync(connection, transaction, $"SELECT {COLUMNS} FROM characters WHERE user_id = @userId AND nft_id = @nftId;", Map,
            ("@userId", userId), ("@nftId", nftId))).SingleOrDefault();

    /// <summary>
    /// Does not filter by owner; the returned row's UserId tells whose character it is.
    /// </summary>
    public static async Task<CharacterRow?> FindByIdAsync(DbConnection connection, DbTransaction? transaction, long id) =>
        (await RowReader.ReadAsync(connection, transaction, $"SELECT {COLUMNS} FROM characters WHERE id = @id;", Map, ("@id", id))).SingleOrDefault();

    /// <summary>Maps a row selected with <see cref="COLUMNS"/>, by position.</summary>
    private static CharacterRow Map(DbDataReader r) => new()
    {
        Id = r.GetInt64(0), UserId = r.GetInt64(1), NftId = r.GetString(2), ChainId = r.GetInt64(3), NftName = r.GetString(4),
        ImageUrl = r.GetString(5), Description = r.GetString(6), WinCount = r.GetInt64(7), B = r.GetInt64(8), E = r.GetInt64(9),
        EC = r.GetInt64(10), Hr = r.GetInt64(11), HrC = r.GetInt64(12), Ha = r.GetInt64(13), HaC = r.GetInt64(14), F = r.GetInt64(15),
        FC = r.GetInt64(16), Bp = r.GetInt64(17), BpC = r.GetInt64(18), Rarity = r.GetInt64(19), StClass = r.GetInt64(20), Lv = r.GetInt64(21),
        Hp = r.GetInt64(22), MoveSpeed = r.GetInt64(23), AtkSpeed = r.GetInt64(24), Sta = r.GetInt64(25), Strength = r.GetInt64(26),
        Status = r.GetInt64(27), Experience = r.GetInt64(28), CreatedAt = r.GetInt64(29),
    };

    /// <summary>
    /// The id is left out for the database to assign. The result is the number of rows inserted,
    /// and character.Id is not filled in.
    /// </summary>
    public static Task<int> InsertAsync(DbConnection connection, DbTransaction transaction, CharacterRow character) =>
        connection.ExecuteAsync(
            "INSERT INTO characters (user_id, nft_id, chain_id, nft_name, image_url, description, win_count, b, e, e_c, hr, hr_c, ha, ha_c, " +
            "f, f_c, bp, bp_c, rarity, st_class, lv, hp, move_speed, atk_speed, sta, strength, status, experience, created_at) VALUES " +
            "(@UserId, @NftId, @ChainId, @NftName, @ImageUrl, @Description, @WinCount, @B, @E, @EC, @Hr, @HrC, @Ha, @HaC, " +
            "@F, @FC, @Bp, @BpC, @Rarity, @StClass, @Lv, @Hp, @MoveSpeed, @AtkSpeed, @Sta, @Strength, @Status, @Experience, @CreatedAt);",
            character, transaction);

    /// <summary>Writes back what a match changes: wins, experience, level and stats.</summary>
    public static Task<int> UpdateProgressAsync(DbConnection connection, DbTransaction transaction, CharacterRow character) =>
        connection.ExecuteAsync(
            "UPDATE characters SET win_count = @WinCount, experience = @Experience, lv = @Lv, hp = @Hp, move_speed = @MoveSpeed, " +
            "atk_speed = @AtkSpeed, sta = @Sta, strength = @Strength WHERE id = @Id;",
            character, transaction);
}
