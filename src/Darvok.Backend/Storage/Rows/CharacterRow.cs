namespace Darvok.Backend.Storage.Rows;

/// <summary>A row of characters; stats are kept at ten times the shown value.</summary>
public sealed class CharacterRow
{
    public long Id { get; set; }
    public long UserId { get; set; }
    public string NftId { get; set; } = "";
    public long ChainId { get; set; }
    public string NftName { get; set; } = "";
    public string ImageUrl { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>
    /// UpdateProgressAsync stores the total held here, not an increment, so saving a stale copy
    /// overwrites wins recorded since it was loaded.
    /// </summary>
    public long WinCount { get; set; }
    public long B { get; set; }
    public long E { get; set; }
    public long EC { get; set; }
    public long Hr { get; set; }
    public long HrC { get; set; }
    public long Ha { get; set; }
    public long HaC { get; set; }
    public long F { get; set; }
    public long FC { get; set; }
    public long Bp { get; set; }
    public long BpC { get; set; }
    public long Rarity { get; set; }
    public long StClass { get; set; }
    public long Lv { get; set; }
    public long Hp { get; set; }
    public long MoveSpeed { get; set; }
    public long AtkSpeed { get; set; }
    public long Sta { get; set; }
    public long Strength { get; set; }
    public long Status { get; set; }
    public long Experience { get; set; }
    public long CreatedAt { get; set; }
}
