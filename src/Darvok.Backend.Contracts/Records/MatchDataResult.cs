namespace Darvok.Backend.Contracts.Records;

/// <summary>A settled match: every player's ranking and reward, and the caller's character afterwards.</summary>
public sealed class MatchDataResult
{
    public RankResultPlayer[] lstResult { get; set; } = [];
    public LevelupData nftInfo { get; set; } = new();
}
