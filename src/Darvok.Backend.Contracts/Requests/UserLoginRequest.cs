using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Signs in with the wallet's signature of the pre-login message.</summary>
public sealed class UserLoginRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string uuid { get; set; } = "";
    [JsonRequired]
    public string wallet_id { get; set; } = "";
    [JsonRequired]
    public string device_id { get; set; } = "";
    [JsonRequired]
    public string signature { get; set; } = "";
}
