using Darvok.Backend.Settings;

namespace Darvok.Backend.Matches;

/// <summary>Runs the match time-outs (and the clean-up of spent challenges and sessions) at the configured interval.</summary>
public sealed class MatchExpirySweeper : BackgroundService
{
    private readonly MatchExpiry _expiry;
    private readonly TimeSpan _interval;
    private readonly ILogger<MatchExpirySweeper> _logger;

    public MatchExpirySweeper(MatchExpiry expiry, BackendSettings settings, ILogger<MatchExpirySweeper> logger)
    {
        _expiry = expiry;
        _interval = TimeSpan.FromSeconds(Math.Max(0.05, settings.Matches.SweepIntervalSeconds));
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await _expiry.CancelOverdueAsync(stoppingToken);
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    // A failed sweep (database briefly unavailable) is retried at the next tick.
                    _logger.LogError(exception, "Match time-out sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
