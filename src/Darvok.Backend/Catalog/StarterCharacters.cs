/*
 * Builds two unsaved level 1 character rows for a user, with fresh NFT ids on each call, so two
 * calls for one user give four distinct characters and granting them once is up to the caller.
 */
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Catalog;

/// <summary>The characters a new wallet receives when the starter grant is on; stats at ten times the shown value.</summary>
public static class StarterCharacters
{
    public static IReadOnlyList<CharacterRow> Create(long userId, int chainId, long now) =>
    [
        new()
        {
            // Hp 900 here is a shown value of 90; level-ups in CharacterProgression add to these
            // same stored units.
            UserId = userId, NftId = NewNftId(), ChainId = chainId, NftName = "Scout", ImageUrl = "", Description = "Quick on its feet, light on armour.",
            B = 0, E = 1, EC = 0, Hr = 0, HrC = 1, Ha = 1, HaC = 2, F = 0, FC = 0, Bp = 1, BpC = 3,
            Rarity = 0, StClass = 0, Lv = 1, Hp = 900, MoveSpeed = 480, AtkSpeed = 550, Sta = 10, Strength = 600, Status = 1, CreatedAt = now,
        },
        new()
        {
            UserId = userId, NftId = NewNftId(), ChainId = chainId, NftName = "Brawler", ImageUrl = "", Description = "Slow and heavy, hits hard.",
            B = 1, E = 0, EC = 2, Hr = 1, HrC = 0, Ha = 0, HaC = 1, F = 1, FC = 2, Bp = 0, BpC = 1,
            Rarity = 1, StClass = 1, Lv = 1, Hp = 1300, MoveSpeed = 360, AtkSpeed = 450, Sta = 20, Strength = 850, Status = 1, CreatedAt = now,
        },
    ];

    /// <summary>
    /// Format "N" gives 32 hex digits without hyphens.
    /// </summary>
    private static string NewNftId() => Guid.NewGuid().ToString("N");
}
