namespace Darvok.Backend.Contracts.Requests;

/// <summary>Asks whose session the "x-api-key" token is; the body carries nothing else.</summary>
public sealed class SessionUserRequest
{
    public string transid { get; set; } = "";
}
