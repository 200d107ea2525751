/*
 * Returns the sign-in text directly as data, without a wrapping record; it is left out when null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The pre-login response: the message to sign.</summary>
public sealed class UserPreLoginResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? data { get; set; }
}
