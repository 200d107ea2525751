/*
 * Holds one user as plain mutable values. Text starts empty rather than null and numbers start at
 * 0, so a property nobody filled looks like a real value.
 */
namespace Darvok.Backend.Storage.Rows;

/// <summary>A row of users.</summary>
public sealed class UserRow
{
    public long Id { get; set; }
    public string Uuid { get; set; } = "";
    public string WalletId { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string NickName { get; set; } = "";
    public long Status { get; set; }
    public long UserType { get; set; }
    public long GameTicket { get; set; }
    public long GameTicketReserving { get; set; }
    public long DarvokBallance { get; set; }
    public long CreatedAt { get; set; }
}
