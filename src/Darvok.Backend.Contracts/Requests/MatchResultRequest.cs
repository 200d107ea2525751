/*
 * Carries a match code and its ranking rows; an empty array parses here and is refused by endpoint
 * validation.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Reports a finished match's ranking.</summary>
public sealed class MatchResultRequest
{
    [JsonRequired]
    public string match_code { get; set; } = "";
    [JsonRequired]
    public PlayerResult[] results { get; set; } = [];
}
