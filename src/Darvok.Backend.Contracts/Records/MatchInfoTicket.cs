namespace Darvok.Backend.Contracts.Records;

/// <summary>One playable map with its entry fee; its list index is the client's map index.</summary>
public sealed class MatchInfoTicket
{
    public int id { get; set; }
    public int status { get; set; }
    public string map_name { get; set; } = "";
    public string map_image { get; set; } = "";
    public string description { get; set; } = "";
    public int max_player { get; set; }
    public int min_player { get; set; }
    public string usd_bet { get; set; } = "";
    public string ticket_bet { get; set; } = "";
}
