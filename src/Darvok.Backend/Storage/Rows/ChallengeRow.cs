/*
 * Carries a sign-in challenge to and from ChallengeStore, matched to columns by name.
 */
namespace Darvok.Backend.Storage.Rows;

/// <summary>A row of sign_in_challenges.</summary>
public sealed class ChallengeRow
{
    public string Transid { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string Message { get; set; } = "";
    public long CreatedAt { get; set; }
    public long ExpiresAt { get; set; }
    /// <summary>
    /// The insert ignores this and writes 0; ConsumeAsync returns the row with 1.
    /// </summary>
    public long Used { get; set; }
}
