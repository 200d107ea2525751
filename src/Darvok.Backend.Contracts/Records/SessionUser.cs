namespace Darvok.Backend.Contracts.Records;

/// <summary>The user a live session belongs to: its number, its account id and its wallet.</summary>
public sealed class SessionUser
{
    public int id { get; set; }
    public string uuid { get; set; } = "";
    public string wallet_id { get; set; } = "";
}
