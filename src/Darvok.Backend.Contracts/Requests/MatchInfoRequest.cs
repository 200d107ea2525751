using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Asks for the list of playable maps.</summary>
public sealed class MatchInfoRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string requestId { get; set; } = "";
    [JsonRequired]
    public string channel { get; set; } = "";
}
