namespace Darvok.Backend.Storage.Rows;

/// <summary>The parts of a sessions row that a request needs.</summary>
public sealed class SessionRow
{
    public string SessionId { get; set; } = "";
    public long UserId { get; set; }
    public long ExpiresAt { get; set; }
}
