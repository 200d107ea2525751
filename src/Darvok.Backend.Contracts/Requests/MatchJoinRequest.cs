using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Joins a registered match; the map id is sent as text.</summary>
public sealed class MatchJoinRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string map_id { get; set; } = "";
    [JsonRequired]
    public string nft_id { get; set; } = "";
    [JsonRequired]
    public string match_code { get; set; } = "";
}
