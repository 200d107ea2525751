namespace Darvok.Backend.Contracts.Records;

/// <summary>A registered match with its code and entry fee.</summary>
public sealed class MatchCreate
{
    public int id { get; set; }
    public int map_id { get; set; }
    public string match_code { get; set; } = "";
    public string ticket_bet { get; set; } = "";
    public int usd_bet { get; set; }
}
