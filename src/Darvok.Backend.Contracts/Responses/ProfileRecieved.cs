/*
 * Pairs the error part with the profile, which is left out of the JSON when null.
 */
using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The profile response.</summary>
public sealed class ProfileRecieved
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PlayerProfile? data { get; set; }
}
