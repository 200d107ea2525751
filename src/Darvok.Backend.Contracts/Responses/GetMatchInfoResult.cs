/*
 * Pairs the error part with the map list, which is left out of the JSON when null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The map list response.</summary>
public sealed class GetMatchInfoResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MatchInfoTicket[]? data { get; set; }
}
