/*
 * Forms one row of MatchResultRequest.results; JsonRequired makes a row lacking any member fail to
 * parse, so an omitted count is not taken as 0.
 */
using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Records;

/// <summary>One player's row in a reported match result.</summary>
public sealed class PlayerResult
{
    [JsonRequired]
    public string nft_id { get; set; } = "";
    [JsonRequired]
    public string wallet_id { get; set; } = "";
    [JsonRequired]
    public int total_killed { get; set; }
    [JsonRequired]
    public int total_died { get; set; }
    [JsonRequired]
    public int rank { get; set; }
}
