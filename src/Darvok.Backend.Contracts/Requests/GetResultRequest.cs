using System.Text.Json.Serialization;

namespace Darvok.Backend.Contracts.Requests;

/// <summary>Reads a match's settled result.</summary>
public sealed class GetResultRequest
{
    [JsonRequired]
    public string match_code { get; set; } = "";
}
