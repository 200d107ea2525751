using Darvok.Backend.Settings;
using Darvok.Backend.Storage;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Matches;

/// <summary>
/// Cancels matches that never started or never reported within their time-outs and refunds every
/// reserved fee. The cancellation is conditional on the state that was read, so a result arriving
/// at the same moment either settles the match or finds it cancelled, never both.
/// </summary>
public sealed class MatchExpiry
{
    private readonly BackendDatabase _database;
    private readonly MatchSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger<MatchExpiry> _logger;

    public MatchExpiry(BackendDatabase database, BackendSettings settings, TimeProvider time, ILogger<MatchExpiry> logger)
    {
        _database = database;
        _settings = settings.Matches;
        _time = time;
        _logger = logger;
    }

    /// <summary>Cancels every overdue match; returns how many were cancelled.</summary>
    public async Task<int> CancelOverdueAsync(CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        IReadOnlyList<MatchRow> overdue;
        await using (var connection = await _database.OpenAsync(cancellationToken))
        {
            overdue = await MatchStore.ListOverdueAsync(
                connection, now - _settings.StartTimeoutSeconds * 1000L, now - _settings.ResultTimeoutSeconds * 1000L);
        }
        await _database.InTransactionAsync(async (connection, transaction) =>
            await ChallengeStore.DeleteExpiredAsync(connection, transaction, now) + await SessionStore.DeleteExpiredAsync(connection, transaction, now),
            cancellationToken);

        var cancelled = 0;
        foreach (var match in overdue)
        {
            var done = await _database.InTransactionAsync(async (connection, transaction) =>
            {
                if (!await MatchStore.TryChangeStatusAsync(connection, transaction, match.Id, match.Status, MatchStatus.CANCELLED, now))
                {
                    return false;
                }
                foreach (var player in await MatchStore.ListPlayersAsync(connection, match.Id, transaction))
                {
                    if (!await UserStore.TryReleaseAsync(connection, transaction, player.UserId, player.TicketFee, player.TicketFee))
                    {
                        throw new InvalidOperationException($"Match {match.Id}: the reservation of user {player.UserId} is missing.");
                    }
                }
                return true;
            }, cancellationToken);
            if (done)
            {
                cancelled++;
                _logger.LogInformation("Match {MatchCode} cancelled after its time-out; fees refunded", match.MatchCode);
            }
        }
        return cancelled;
    }
}
