using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The match-result response; error code 3004 and no data while the result is not in.</summary>
public sealed class RankResultData
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MatchDataResult? data { get; set; }
}
