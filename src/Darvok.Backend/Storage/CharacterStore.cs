using System.Data.Common;
using Dapper;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Storage;

/// <summary>Characters owned by users.</summary>
public static class CharacterStore
{
    private const string COLUMNS =
        "id, user_id, nft_id, chain_id, nft_name, image_url, description, win_count, b, e, e_c, hr, hr_c, ha, ha_c, f, f_c, bp, bp_c, " +
        "rarity, st_class, lv, hp, move_speed, atk_speed, sta, strength, status, experience, created_at";

    public static async Task<IReadOnlyList<CharacterRow>> ListForUserAsync(DbConnection connection, long userId, DbTransaction? transaction = null) =>
        (await connection.QueryAsync<CharacterRow>($"SELECT {COLUMNS} FROM characters WHERE user_id = @userId ORDER BY id;", new { userId }, transaction)).AsList();

    public static Task<CharacterRow?> FindOwnedAsync(DbConnection connection, DbTransaction? transaction, long userId, string nftId) =>
        connection.QuerySingleOrDefaultAsync<CharacterRow>(
            $"SELECT {COLUMNS} FROM characters WHERE user_id = @userId AND nft_id = @nftId;", new { userId, nftId }, transaction);

    public static Task<CharacterRow?> FindByIdAsync(DbConnection connection, DbTransaction? transaction, long id) =>
        connection.QuerySingleOrDefaultAsync<CharacterRow>($"SELECT {COLUMNS} FROM characters WHERE id = @id;", new { id }, transaction);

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
