/*
 * Pairs the error part with the session's user, which is left out of the JSON when null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The session-user response.</summary>
public sealed class SessionUserResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SessionUser? data { get; set; }
}
