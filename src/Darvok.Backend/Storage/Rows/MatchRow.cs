/*
 * Holds one match, which Dapper fills by name, ignoring underscores, so match_code lands in
 * MatchCode.
 */
namespace Darvok.Backend.Storage.Rows;

/// <summary>A row of matches.</summary>
public sealed class MatchRow
{
    public long Id { get; set; }
    public string MatchCode { get; set; } = "";
    public long MapId { get; set; }
    public long CreatorUserId { get; set; }
    public long Status { get; set; }
    public long MaxPlayer { get; set; }
    /// <summary>
    /// TryTakeSeatAsync raises the stored count only; a row already loaded keeps its old value.
    /// </summary>
    public long PlayerCount { get; set; }
    public long TicketFee { get; set; }
    public long UsdFee { get; set; }
    public long CreatedAt { get; set; }
    public long? StartedAt { get; set; }
    /// <summary>
    /// Also set on cancellation, since TryChangeStatusAsync writes finished_at for every target but
    /// STARTED.
    /// </summary>
    public long? FinishedAt { get; set; }
}
