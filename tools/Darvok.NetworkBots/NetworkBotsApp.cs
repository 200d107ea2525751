/*
 * Parses the options, loads the content and builds a MatchPlan, then hands one NetworkBotSettings
 * per bot to a NetworkBotMatch, whose Run blocks until the bots are done, the time is up or the
 * run is cancelled. The bot lines are printed whatever the outcome, the standings once some bot
 * has finished, and the verdict line last. Bad options and invalid content end the run with one
 * error line before any bot is made.
 */
using Darvok.NetworkBots.CommandLine;
using Darvok.NetworkBots.Match;
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Content.Validation;
using Darvok.Simulation.Model;
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Logging;

namespace Darvok.NetworkBots;

/// <summary>
/// Runs bot clients against a realtime server started on its own: they enter one room, start the
/// match and play it through the lockstep relay, then print each bot's final checksum, the
/// standings and whether every bot's checksums agree with an offline replay of what the relay
/// confirmed (as the first finished bot received it).
/// </summary>
public static class NetworkBotsApp
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, ILoggerFactory loggers, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        NetworkBotsOptions options;
        MatchPlan plan;
        try
        {
            options = NetworkBotsArgumentParser.Parse(args);
            if (options.Help)
            {
                output.WriteLine(NetworkBotsArgumentParser.USAGE);
                return ExitCodes.OK;
            }
            var content = GameContent.Load();
            // The ?? binds tighter than the conditional, so the throw covers only a named map that
            // was not found; without --map the first map is taken.
            var map = options.Map == null ? content.Maps[0] : content.FindMap(options.Map)
                ?? throw new UsageException($"--map: unknown map '{options.Map}'; the maps are {string.Join(", ", content.MapNames)}");
            // Players may exceed the bots: with 2 bots and --players 4, each bot expects 4 players
            // in the room, which leaves two seats for clients started elsewhere.
            int players = options.Players ?? options.Bots;
            if (players > map.StartPositions.Count)
            {
                throw new UsageException($"--players: {players} is more than {map.Name}'s {map.StartPositions.Count} start positions");
            }
            plan = new MatchPlan(content, map, players, options.Seed, options.Seconds);
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return ExitCodes.USAGE;
        }
        catch (ContentValidationException exception)
        {
            error.WriteLine($"error: {exception.Problems.Count} content problems; first: {exception.Problems[0]}");
            return ExitCodes.FAILED;
        }

        // Eight random hex digits keep the user ids of separate runs apart, for example
        // bot-3f9a01c7-0 for the first bot.
        string prefix = options.UserPrefix ?? "bot-" + Guid.NewGuid().ToString("N")[..8];
        var bots = Enumerable.Range(0, options.Bots).Select(i => new NetworkBotSettings
        {
            Host = options.Host,
            Port = options.Port,
            Transport = options.Transport,
            AppId = options.AppId,
            AppVersion = options.AppVersion,
            UserId = $"{prefix}-{i}",
            Room = options.Room,
            ExpectedPlayers = plan.Players,
        });
        using var match = new NetworkBotMatch(plan, bots, loggers);
        bool inTime = match.Run(TimeSpan.FromSeconds(options.TimeoutSeconds), cancel: cancel);
        foreach (var line in match.BotLines())
        {
            output.WriteLine(line);
        }
        var first = match.Bots.FirstOrDefault(b => b.Phase == NetworkBotPhase.Finished);
        if (first != null)
        {
            foreach (var line in Standings.Lines((Frame)first.Runner!.VerifiedFrame))
            {
                output.WriteLine(line);
            }
        }
        // Run returns false for a cancellation as well as for a time-out, so this check comes
        // first; otherwise a stopped run would be reported as one that took too long.
        if (cancel.IsCancellationRequested)
        {
            error.WriteLine("error: stopped before the match was over");
            return ExitCodes.INTERRUPTED;
        }
        // The order matters: Disagreement compares finished bots only, so a failed one must be
        // caught before it, and the confirmed history can be read only once first is known to
        // exist. Null means agreement.
        string? disagreement = !inTime ? $"the match did not end within {options.TimeoutSeconds} s"
            : first == null ? "no bot finished"
            : match.Bots.FirstOrDefault(b => b.Phase == NetworkBotPhase.Failed) is { } failed ? $"bot {failed.UserId} failed: {failed.Failure}"
            : match.Disagreement(ConfirmedHistory.Read(first.Transport!.Confirmed, plan.Players));
        output.WriteLine(disagreement == null ? "bots_agree: yes" : $"bots_agree: no ({disagreement})");
        return disagreement == null ? ExitCodes.OK : ExitCodes.FAILED;
    }
}
