using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Records;

/// <summary>One player named in a match start event.</summary>
public sealed class UserStartMatch
{
    [JsonRequired]
    public string wallet_id { get; set; } = "";
}
