namespace Darvok.Backend.Contracts.Records;

/// <summary>One player's ranking and ticket reward in a settled match.</summary>
public sealed class RankResultPlayer
{
    public int player_id { get; set; }
    public string wallet_id { get; set; } = "";
    public string nft_id { get; set; } = "";
    public int total_killed { get; set; }
    public int total_died { get; set; }
    public int rank { get; set; }
    public int usd_bet { get; set; }
    public string ticket_won { get; set; } = "";
    public string ticket_bet { get; set; } = "";
}
