using System.Text.Json.Serialization;
using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Contracts.Responses;

/// <summary>The debug ticket response: the new ticket count as a number in text.</summary>
public sealed class AddTicketResult
{
    public ErrorOb error { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? data { get; set; }
}
