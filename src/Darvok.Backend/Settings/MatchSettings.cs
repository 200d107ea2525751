namespace Darvok.Backend.Settings;

/// <summary>Time-outs after which an unfinished match is cancelled and its fees refunded.</summary>
public sealed class MatchSettings
{
    /// <summary>A match not started this long after creation is cancelled.</summary>
    public int StartTimeoutSeconds { get; set; } = 900;

    /// <summary>A started match without a result this long after its start is cancelled.</summary>
    public int ResultTimeoutSeconds { get; set; } = 1800;

    public double SweepIntervalSeconds { get; set; } = 30;
}
