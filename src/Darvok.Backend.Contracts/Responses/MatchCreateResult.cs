/*
 * Pairs the error part with the registered match, which is left out of the JSON when null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The create-match response.</summary>
public sealed class MatchCreateResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MatchCreate? data { get; set; }
}
