/*
 * Runs one simulator command from arguments to exit code. Run parses the options, loads the
 * content, then either lists the maps or obtains a MatchOutcome in one of three ways: replaying a
 * record, playing over a simulated network, or playing offline. Plan checks the options against
 * the loaded content before a new match starts. All three ways feed the same printing code, so the
 * results look alike, while errors go to the separate error writer.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session.Recording;
using Darvok.SimCli.CommandLine;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Recording;

namespace Darvok.SimCli;

/// <summary>
/// The headless match simulator: plays a whole match (or a number of seconds) with bots through
/// the session runner and prints the standings, then as its last three lines the final tick,
/// the final verified frame's checksum and the simulation speed.
/// </summary>
public static class SimCliApp
{
    public const int EXIT_OK = 0;

    /// <summary>A check found a difference: the snapshot replay or a peer disagreed.</summary>
    public const int EXIT_MISMATCH = 1;

    /// <summary>The command line cannot be run.</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>The game's content is not sound.</summary>
    public const int EXIT_CONTENT = 3;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        SimCliOptions options;
        GameContent content;
        try
        {
            // Parsing and the help exit come before the content load, so usage text is available
            // even when the content fails validation.
            options = SimCliArgumentParser.Parse(args);
            if (options.Help)
            {
                output.WriteLine(SimCliArgumentParser.USAGE);
                return EXIT_OK;
            }
            content = GameContent.Load();
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return EXIT_USAGE;
        }
        catch (ContentValidationException exception)
        {
            error.WriteLine($"error: {exception.Problems.Count} content problems; first: {exception.Problems[0]}");
            return EXIT_CONTENT;
        }

        if (options.ListMaps)
        {
            foreach (var name in content.MapNames)
            {
                output.WriteLine(name);
            }
            return EXIT_OK;
        }

        if (options.WarmUp)
        {
            ProcessWarmUp.EnsureWarm();
        }
        MatchOutcome outcome;
        // A replay takes its match from the record, so this branch skips Plan and reads none of
        // the map, player, seed or peer options.
        if (options.ReplayPath is { } replayPath)
        {
            MatchRecord record;
            // Only reading the record is guarded; an exception thrown while playing it leaves Run
            // instead of becoming a usage error.
            try
            {
                record = ReplayMatch.Read(replayPath, content);
            }
            catch (Exception exception) when (exception is MatchRecordFormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: --replay: '{replayPath}': {exception.Message}");
                return EXIT_USAGE;
            }
            outcome = ReplayMatch.Play(record, content, options.Verify);
        }
        else
        {
            MatchPlan plan;
            try
            {
                plan = Plan(options, content);
            }
            catch (UsageException exception)
            {
                error.WriteLine($"error: {exception.Message}");
                return EXIT_USAGE;
            }

            // The recorder stays null without a record path, and both kinds of match receive it
            // either way.
            var recorder = options.RecordPath == null
                ? null
                : new MatchRecorder(MatchRecordBuild.Header(content), plan.Players, MatchSessionGame.UPDATE_RATE, plan.ConfigBytes);
            // A peer count selects the network match, and Plan has already checked its range;
            // latency, jitter and loss are used only there.
            outcome = options.Peers is int peers
                ? NetworkMatch.Play(plan, new NetworkMatch.Settings(peers, options.LatencyMilliseconds, options.JitterMilliseconds, options.LossPerThousand), options.Verify, recorder)
                : OfflineMatch.Play(plan, options.Verify, recorder);
            if (recorder != null)
            {
                // Saving needs the final tick count and checksum, so it follows the match. If
                // writing fails, Run returns before printing, and the standings are not shown.
                try
                {
                    recorder.Save(options.RecordPath!, outcome.Ticks, outcome.Checksum);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"error: --record: cannot write '{options.RecordPath}': {exception.Message}");
                    return EXIT_USAGE;
                }
            }
        }

        if (options.Dump)
        {
            output.WriteLine(outcome.FinalFrame.DumpFrame(0));
        }
        foreach (var line in Standings.Lines(outcome.FinalFrame))
        {
            output.WriteLine(line);
        }
        foreach (var line in outcome.Report)
        {
            output.WriteLine(line);
        }
        // These three lines must stay last, after the dump, standings and report. The checksum is
        // padded to 16 hex digits: 255 prints as 0x00000000000000ff.
        output.WriteLine($"ticks: {outcome.Ticks}");
        output.WriteLine($"checksum: 0x{outcome.Checksum:x16}");
        output.WriteLine($"ticks_per_second: {outcome.TicksPerSecond}");
        return outcome.Agreed ? EXIT_OK : EXIT_MISMATCH;
    }

    /// <summary>The match the options ask for, checked against the content.</summary>
    internal static MatchPlan Plan(SimCliOptions options, GameContent content)
    {
        // The throw belongs to the FindMap branch only: no map name means the first map, an
        // unknown name is a usage error.
        var map = options.Map == null ? content.Maps[0] : content.FindMap(options.Map)
            ?? throw new UsageException($"unknown map '{options.Map}'; the maps are {string.Join(", ", content.MapNames)}");
        // Each player needs a start position, so a map with 6 of them allows at most 6 players, or
        // fewer if MAX_PLAYERS is lower.
        int maxPlayers = Math.Min(PlayerSlot.MAX_PLAYERS, map.StartPositions.Count);
        if (options.Players < 1 || options.Players > maxPlayers)
        {
            throw new UsageException($"--players: {options.Players} is out of range for {map.Name} (1 to {maxPlayers})");
        }
        // With 4 players, 2 to 4 peers pass; with 1 player every peer count is rejected. Leaving
        // the option out skips the check.
        if (options.Peers is int peers && (peers < 2 || peers > options.Players))
        {
            throw new UsageException($"--peers: {peers} is out of range (2 to {options.Players}, one bot at least on every peer)");
        }
        return new MatchPlan(content, map, options.Players, options.Seed, options.Seconds);
    }
}
