/*
 * Copies stored rows field by field into the records sent to the client, without touching the
 * database or keeping state. ToLoginData and ToProfile describe a user and both take their
 * characters from ToCharacterList, while ToLevelup and FreeCharacterLevelup supply the character
 * part of a match result. Ticket counts and balances are clamped to the int range; ids and
 * character values are plain casts and rely on fitting.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Players;

/// <summary>Turns stored users and characters into the wire records.</summary>
public static class PlayerRecords
{
    /// <summary>The free character's id, played by wallets that own no character.</summary>
    public const string FREE_CHARACTER_ID = "-1";

    /// <summary>
    /// Carries the session token in plain form. The sign-in stores only its hash, so the token
    /// cannot be read back later and has to reach the client here.
    /// </summary>
    public static LoginUserData ToLoginData(UserRow user, IReadOnlyList<CharacterRow> characters, string token, string sessionId) => new()
    {
        id = (int)user.Id,
        uuid = user.Uuid,
        wallet_id = user.WalletId,
        device_id = user.DeviceId,
        nick_name = user.NickName,
        status = (int)user.Status,
        user_type = (int)user.UserType,
        token_key = token,
        game_ticket = ClampToInt(user.GameTicket),
        game_ticket_reserving = ClampToInt(user.GameTicketReserving),
        session = sessionId,
        darvok_ballance = ClampToInt(user.DarvokBallance),
        lstNft = ToCharacterList(characters),
    };

    /// <summary>The profile; it never repeats the session token, which the caller already holds.</summary>
    public static PlayerProfile ToProfile(UserRow user, IReadOnlyList<CharacterRow> characters, string sessionId) => new()
    {
        id = (int)user.Id,
        uuid = user.Uuid,
        wallet_id = user.WalletId,
        device_id = user.DeviceId,
        nick_name = user.NickName,
        status = (int)user.Status,
        user_type = (int)user.UserType,
        token_key = "",
        game_ticket = ClampToInt(user.GameTicket),
        game_ticket_reserving = ClampToInt(user.GameTicketReserving),
        session = sessionId,
        darvok_ballance = ClampToInt(user.DarvokBallance),
        lstNft = ToCharacterList(characters),
    };

    /// <summary>The wallet's characters; a wallet without any gets one placeholder whose id is -1, as the client expects.</summary>
    public static NFTRecieveData[] ToCharacterList(IReadOnlyList<CharacterRow> characters) =>
        characters.Count == 0
            ? [new NFTRecieveData { id = -1, nft_id = FREE_CHARACTER_ID }]
            : characters.Select(ToReceiveData).ToArray();

    /// <summary>
    /// Covers nearly the same columns as ToLevelup but under partly different names: the level is
    /// lv here and level there. A new character column usually needs adding to both.
    /// </summary>
    public static NFTRecieveData ToReceiveData(CharacterRow c) => new()
    {
        id = (int)c.Id, nft_id = c.NftId, chain_id = (int)c.ChainId, nft_name = c.NftName, image_url = c.ImageUrl, description = c.Description,
        win_count = (int)c.WinCount, b = (int)c.B, e = (int)c.E, eC = (int)c.EC, hr = (int)c.Hr, hrC = (int)c.HrC, ha = (int)c.Ha, haC = (int)c.HaC,
        f = (int)c.F, fC = (int)c.FC, bp = (int)c.Bp, bpC = (int)c.BpC, rarity = (int)c.Rarity, stClass = (int)c.StClass, lv = (int)c.Lv,
        hp = (int)c.Hp, moveSpeed = (int)c.MoveSpeed, atkSpeed = (int)c.AtkSpeed, sta = (int)c.Sta, strength = (int)c.Strength, status = (int)c.Status,
    };

    /// <summary>
    /// Fills id and token_id from the same row id. Match settlement stores this record as JSON and
    /// reads it back later, so renaming a field also affects results already saved.
    /// </summary>
    public static LevelupData ToLevelup(CharacterRow c) => new()
    {
        id = (int)c.Id, nft_id = c.NftId, chain_id = (int)c.ChainId, nft_name = c.NftName, image_url = c.ImageUrl, description = c.Description,
        win_count = (int)c.WinCount, b = (int)c.B, e = (int)c.E, eC = (int)c.EC, hr = (int)c.Hr, hrC = (int)c.HrC, ha = (int)c.Ha, haC = (int)c.HaC,
        f = (int)c.F, fC = (int)c.FC, status = (int)c.Status, bp = (int)c.Bp, bpC = (int)c.BpC, token_id = (int)c.Id, level = (int)c.Lv,
        moveSpeed = (int)c.MoveSpeed, atkSpeed = (int)c.AtkSpeed, rarity = (int)c.Rarity, hp = (int)c.Hp, sta = (int)c.Sta,
        strength = (int)c.Strength, stClass = (int)c.StClass,
    };

    /// <summary>The level-up record of the free character: nothing to show, level 0.</summary>
    public static LevelupData FreeCharacterLevelup() => new() { id = -1, nft_id = FREE_CHARACTER_ID };

    /// <summary>
    /// Limits a value before narrowing it: 3,000,000,000 becomes 2,147,483,647, where a bare cast
    /// would wrap round to -1,294,967,296.
    /// </summary>
    public static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
