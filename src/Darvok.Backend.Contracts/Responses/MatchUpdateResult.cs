using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The match-event response: the match's state after the event.</summary>
public sealed class MatchUpdateResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? data { get; set; }
}
