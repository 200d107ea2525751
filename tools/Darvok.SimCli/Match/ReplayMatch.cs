using System.Diagnostics;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Recording;

namespace Darvok.SimCli.Match;

/// <summary>A recorded match re-simulated headless up to the tick the recorder closed it at.</summary>
public static class ReplayMatch
{
    /// <summary>Reads a record file of this build.</summary>
    /// <exception cref="MatchRecordFormatException">The file is truncated, corrupted, not a record, or of another build.</exception>
    public static MatchRecord Read(string path, GameContent content)
    {
        using var file = File.OpenRead(path);
        return MatchRecordFormat.Read(file, MatchRecordBuild.Header(content));
    }

    /// <param name="verify">Compare the final checksum with the one the record stores; a difference fails the outcome.</param>
    public static MatchOutcome Play(MatchRecord record, GameContent content, bool verify)
    {
        ArgumentNullException.ThrowIfNull(record);
        var clock = Stopwatch.StartNew();
        var seeker = new ReplaySeeker(new MatchSessionGame(content), record, ContentIds.SimulationConfig);
        int finalTick = record.FinalTick ?? record.LastTick;
        seeker.Seek(finalTick);
        seeker.Runner.Shutdown();
        clock.Stop();
        var frame = (Frame)seeker.Runner.VerifiedFrame;
        var outcome = new MatchOutcome
        {
            FinalFrame = frame,
            Checksum = frame.CalculateChecksum(),
            TicksPerSecond = OfflineMatch.TicksPerSecond(finalTick - record.InitialTick, clock.Elapsed),
        };
        if (verify)
        {
            outcome.Agreed = outcome.Checksum == record.FinalChecksum;
            outcome.Report.Add(outcome.Agreed
                ? $"verify: ok (the final checksum of tick {finalTick} matches the record)"
                : $"verify: checksum of tick {finalTick} differs from the record's 0x{record.FinalChecksum:x16}");
        }
        return outcome;
    }
}
