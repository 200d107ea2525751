using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Debug request that credits tickets to a wallet; authorised by the service API key.</summary>
public sealed class AddTicketRequest
{
    [JsonRequired]
    public string transid { get; set; } = "";
    [JsonRequired]
    public string channel { get; set; } = "";
    [JsonRequired]
    public string requestId { get; set; } = "";
    [JsonRequired]
    public string wallet_id { get; set; } = "";
    [JsonRequired]
    public int action_type { get; set; }
    [JsonRequired]
    public int ticket { get; set; }
}
