using System.Diagnostics;
using Darvok.Bots;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>A match on one machine through the session runner, every slot played by a bot.</summary>
public static class OfflineMatch
{
    /// <summary>A little more than one tick of real time, so every update advances exactly one tick.</summary>
    public static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1);

    public static MatchOutcome Play(MatchPlan plan, bool verify)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var game = new MatchSessionGame(plan.Content);
        var slots = plan.Slots;
        var brains = slots.Select(s => new BotBrain(s, plan.Seed)).ToArray();
        var recording = new MatchRecording(plan.Players);
        SessionRunner? runner = null;
        var driver = new BotSlotDriver(brains, () => (Frame)runner!.VerifiedFrame, firstTick: 1, recording);
        runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(driver, slots),
            RuntimeConfig = plan.ConfigBytes,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = plan.Players,
            Mode = SessionMode.Offline,
            InputDelayTicks = 0,
            // The replay compares every tick; without it only the final checksum is needed.
            ChecksumIntervalTicks = verify ? 1 : 0,
        });

        int half = plan.ExpectedTicks / 2;
        byte[]? snapshot = null;
        int snapshotTick = 0;
        var clock = Stopwatch.StartNew();
        var frame = (Frame)runner.VerifiedFrame;
        while (!plan.IsOver(frame))
        {
            runner.Update(OneTick);
            frame = (Frame)runner.VerifiedFrame;
            if (verify && snapshot == null && frame.Number >= half)
            {
                snapshot = frame.Serialize(FrameSnapshotMode.Serialize);
                snapshotTick = frame.Number;
            }
        }
        clock.Stop();
        runner.Shutdown();

        var outcome = new MatchOutcome
        {
            FinalFrame = frame,
            Checksum = frame.CalculateChecksum(),
            TicksPerSecond = TicksPerSecond(frame.Number, clock.Elapsed),
        };
        if (verify)
        {
            Verify(plan, outcome, snapshot, snapshotTick, recording, game);
        }
        return outcome;
    }

    internal static long TicksPerSecond(int ticks, TimeSpan elapsed) =>
        elapsed.Ticks <= 0 ? ticks : (long)(ticks * (decimal)TimeSpan.TicksPerSecond / elapsed.Ticks);

    private static void Verify(MatchPlan plan, MatchOutcome outcome, byte[]? snapshot, int snapshotTick, MatchRecording recording, MatchSessionGame game)
    {
        if (snapshot == null)
        {
            outcome.Agreed = false;
            outcome.Report.Add("verify: no snapshot was taken; the match ended before its halfway tick");
            return;
        }
        int? differs;
        try
        {
            differs = SnapshotReplay.Run(plan, snapshot, recording, game.Checksums, game.FrameContext, outcome.Ticks);
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException)
        {
            outcome.Agreed = false;
            outcome.Report.Add($"verify: the snapshot does not read back: {exception.Message}");
            return;
        }
        if (differs is int tick)
        {
            outcome.Agreed = false;
            outcome.Report.Add($"verify: checksum differs at tick {tick}");
        }
        else
        {
            outcome.Report.Add($"verify: ok (replayed ticks {snapshotTick + 1} to {outcome.Ticks} from the snapshot of tick {snapshotTick})");
        }
    }
}
