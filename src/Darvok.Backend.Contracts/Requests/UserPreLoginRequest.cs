using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Asks for a sign-in message for a fresh transaction id.</summary>
public sealed class UserPreLoginRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string device_id { get; set; } = "";
}
