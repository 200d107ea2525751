/*
 * Holds the character that MatchDataResult returns as nftInfo beside the ranking rows. It has no
 * logic, so whoever fills it must supply each value already scaled.
 */
namespace Darvok.Backend.Contracts.Records;

/// <summary>The caller's character after a match; stats are ten times the shown value.</summary>
public sealed class LevelupData
{
    /// <summary>
    /// Numbers start at 0 and texts at empty, and MatchDataResult creates an instance by default,
    /// so an unfilled character reaches the client as zeros rather than as a missing object.
    /// </summary>
    public int id { get; set; }
    public string nft_id { get; set; } = "";
    public int chain_id { get; set; }
    public string nft_name { get; set; } = "";
    public string image_url { get; set; } = "";
    public string description { get; set; } = "";
    public int win_count { get; set; }
    public int b { get; set; }
    public int e { get; set; }
    public int eC { get; set; }
    public int hr { get; set; }
    public int hrC { get; set; }
    public int ha { get; set; }
    public int haC { get; set; }
    public int f { get; set; }
    public int fC { get; set; }
    public int status { get; set; }
    public int bp { get; set; }
    public int bpC { get; set; }
    public int token_id { get; set; }
    public int level { get; set; }
    public int moveSpeed { get; set; }
    public int atkSpeed { get; set; }
    public int rarity { get; set; }
    public int hp { get; set; }
    public int sta { get; set; }
    public int strength { get; set; }
    public int stClass { get; set; }
}
