using Darvok.Backend.Contracts.Records;
using Darvok.Client.Backend;
using Darvok.Client.Core;
using Darvok.Client.Storage;

namespace Darvok.Client.UI.Menu;

/// <summary>The signed-in wallet as the menu reads it: its sign-in data, its characters, and the stored choice among them.</summary>
public static class SignedInPlayer
{
    /// <summary>The stored index of the chosen owned character.</summary>
    public const string NFT_SELECT = "nftSelect";

    /// <summary>The back-end client when sign-in data and wallet accounts exist, else null.</summary>
    public static BackendClient? Backend =>
        BackendClient.Instance is { LoginData.data: not null, Session.Accounts.Count: > 0 } backend ? backend : null;

    public static string WalletAddress => Backend?.Session?.Accounts[0] ?? "";

    /// <summary>The signed-in character list; empty without sign-in data.</summary>
    public static NFTRecieveData[] Characters => Backend?.LoginData?.data?.lstNft ?? [];

    /// <summary>Whether the wallet owns a character: its first character's id is not -1.</summary>
    public static bool OwnsCharacter => Characters is { Length: > 0 } list && list[0].id != -1;

    public static int StoredSelection => PersistentStorage.GetInt(NFT_SELECT, 0);

    /// <summary>"0x1234…cdef": the first and last characters of a long address.</summary>
    public static string Shorten(string address) =>
        address.Length <= 12 ? address : address[..6] + "..." + address[^4..];

    /// <summary>The stored form of a received character, with the signed-in wallet as its wallet.</summary>
    public static NFTData ToRecord(NFTRecieveData nft) => new()
    {
        walletId = Backend?.LoginData?.data?.wallet_id ?? "",
        id = nft.nft_id,
        name = nft.nft_name,
        b = nft.b,
        e = nft.e,
        eC = nft.eC,
        hr = nft.hr,
        hrC = nft.hrC,
        ha = nft.ha,
        haC = nft.haC,
        f = nft.f,
        fC = nft.fC,
        bp = nft.bp,
        bpC = nft.bpC,
        rarity = nft.rarity,
        stClass = nft.stClass,
        lv = nft.lv,
        hp = nft.hp,
        moveSpd = nft.moveSpeed,
        atkSpd = nft.atkSpeed,
        sta = nft.sta,
        str = nft.strength,
    };

    /// <summary>The player record's character text: a one-entry list.</summary>
    public static string Encode(NFTData record) => JsonHelper.ToJson(new[] { record });

    /// <summary>The first record of a stored character text, or null when it holds none.</summary>
    public static NFTData? Decode(string text) =>
        text.Length > 0 && JsonHelper.TryFromJson<NFTData>(text, out var items) && items.Length > 0 ? items[0] : null;

    /// <summary>Stores owned character <paramref name="index"/> (the first when past the end) as the player's character.</summary>
    public static void StoreOwned(int index)
    {
        var list = Characters;
        if (list.Length == 0)
        {
            return;
        }
        var chosen = list[index >= 0 && index < list.Length ? index : 0];
        Global.PlayerService.PlayerData.NFT_ID = Encode(ToRecord(chosen));
    }
}
