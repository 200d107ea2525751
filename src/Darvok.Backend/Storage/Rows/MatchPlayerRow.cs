namespace Darvok.Backend.Storage.Rows;

/// <summary>A row of match_players: one participant, the fee reserved for it and, once settled, its result.</summary>
public sealed class MatchPlayerRow
{
    public long MatchId { get; set; }
    public long UserId { get; set; }
    public string WalletId { get; set; } = "";
    public string NftId { get; set; } = "";
    public long? CharacterId { get; set; }
    public long TicketFee { get; set; }
    public long JoinedAt { get; set; }
    public long? PlayerRank { get; set; }
    public long? TotalKilled { get; set; }
    public long? TotalDied { get; set; }
    public long? TicketWon { get; set; }

    /// <summary>The participant's character after settlement, as the JSON of its level-up record.</summary>
    public string? NftInfo { get; set; }
}
