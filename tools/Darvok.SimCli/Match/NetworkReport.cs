/*
 * Turns the state of the peers' session runners into printable lines, combining peers by sum,
 * average, maximum or, for robots, the minimum, so that one peer lacking robots shows. At least
 * one runner is required, since the minimum and the averages throw on an empty list.
 */
using System.Globalization;
using Darvok.Deterministic.Session;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>The figures of a networked match, one line each, printed before the peers' agreement.</summary>
public static class NetworkReport
{
    public static IReadOnlyList<string> Lines(IReadOnlyList<SessionRunner> runners, int players, int checksumInterval)
    {
        ArgumentNullException.ThrowIfNull(runners);
        long confirmed = runners.Sum(r => (long)r.OwnInputsConfirmed);
        long onTime = runners.Sum(r => (long)r.OwnInputsOnTime);
        int robots = runners.Min(r => Robots((Frame)r.VerifiedFrame));
        var lead = TimeSpan.FromTicks((long)runners.Average(r => r.AverageClockLead.Ticks));
        var roundTrip = TimeSpan.FromTicks((long)runners.Average(r => r.RoundTrip.Ticks));
        // The first runner's rate converts the averaged lead of all peers to ticks: at 60 per
        // second, a 50 ms lead prints as 3.0.
        int rate = runners[0].Context.UpdateRate;
        return new[]
        {
            $"inputs_on_time: {Percent(onTime, confirmed)} ({onTime} of {confirmed} own records)",
            $"robots_spawned: {robots}/{players}",
            $"max_rollback_ticks: {runners.Max(r => r.MaxRollbackTicks)}",
            string.Create(CultureInfo.InvariantCulture,
                $"clock_lead_ticks: {lead.Ticks * rate / (double)TimeSpan.TicksPerSecond:0.0} ({lead.TotalMilliseconds:0} ms; round trip {roundTrip.TotalMilliseconds:0} ms)"),
            $"checksum_interval_ticks: {checksumInterval}",
        };
    }

    /// <summary>Robots in the frame: one per player whose data arrived.</summary>
    public static int Robots(Frame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        int count = 0;
        foreach (var _ in frame.Iterate<MyPlayer>())
        {
            count++;
        }
        return count;
    }

    /// <summary>A share with one decimal, rounded down so that 100.0% means every one.</summary>
    private static string Percent(long part, long whole)
    {
        // With no confirmed inputs the division below would fail.
        if (whole == 0)
        {
            return "n/a";
        }
        // Integer division drops the remainder: 2999 of 3000 gives 999 tenths, printed as 99.9%,
        // where rounding to nearest would show 100.0%.
        long tenths = part * 1000 / whole;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}%");
    }
}
