/*
 * Answers a join with the same MatchCreate record that creating returns; data is left out when
 * null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The join-match response: the match joined.</summary>
public sealed class MatchJoinResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MatchCreate? data { get; set; }
}
