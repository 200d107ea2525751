using Darvok.Client.Storage;

namespace Darvok.Client.Content;

/// <summary>The character a new player owns before any wallet sign-in: one free robot with middling stats.</summary>
public static class DefaultCharacters
{
    public static NFTData[] Create() =>
    [
        new NFTData
        {
            walletId = "",
            id = "0",
            name = "Rookie",
            b = 0, e = 0, eC = 0, hr = 0, hrC = 0, ha = 0, haC = 0, f = 0, fC = 0, bp = 0, bpC = 0,
            rarity = 0, stClass = 1, lv = 1, hp = 100, moveSpd = 100, atkSpd = 100, sta = 100, str = 100,
        },
    ];

    /// <summary>The list in its stored form, as the resource holds it.</summary>
    public static string Json() => JsonHelper.ToJson(Create());
}
