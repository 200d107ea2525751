using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Reports a match event (2 = started) with the players taking part.</summary>
public sealed class MatchUpdateRequest
{
    [JsonRequired]
    public string match_code { get; set; } = "";
    [JsonRequired]
    public int type { get; set; }
    [JsonRequired]
    public UserStartMatch[] lst { get; set; } = [];
}
