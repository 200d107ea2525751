using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Asks for the signed-in user's profile.</summary>
public sealed class GetProfileRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string wallet_id { get; set; } = "";
}
