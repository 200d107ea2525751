using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Registers a new match on a map (map id = map index + 1) with the caller's character.</summary>
public sealed class MatchCreateRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public int map_id { get; set; }
    [JsonRequired]
    public string nft_id { get; set; } = "";
}
