using Darvok.Simulation.Flow;
using System.Diagnostics;
using Darvok.Bots;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>A match on one machine through the session runner, every slot played by a bot.</summary>
public static class OfflineMatch
{
    /// <summary>A little more than one tick of real time, so every update advances exactly one tick.</summary>
    public static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1);

    /// <param name="recorder">Records the confirmed stream of the match; none records nothing.</param>
    public static MatchOutcome Play(MatchPlan plan, bool verify, MatchRecorder? recorder = null) => Play(plan, verify, beforeVerify: null, recorder);

    /// <param name="beforeVerify">Lets a test change the recording before the replay checks it.</param>
    internal static MatchOutcome Play(MatchPlan plan, bool verify, Action<MatchRecording>? beforeVerify, MatchRecorder? recorder = null)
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
            Recorder = recorder,
        });

        var snapshot = verify ? new HalfwaySnapshot(plan) : null;
        var clock = Stopwatch.StartNew();
        var frame = (Frame)runner.VerifiedFrame;
        while (!plan.IsOver(frame))
        {
            runner.Update(OneTick);
            frame = (Frame)runner.VerifiedFrame;
            snapshot?.Observe(frame);
        }
        clock.Stop();
        runner.Shutdown();

        var outcome = new MatchOutcome
        {
            FinalFrame = frame,
            Checksum = frame.CalculateChecksum(),
            TicksPerSecond = TicksPerSecond(frame.Number, clock.Elapsed),
            Checksums = game.Checksums,
        };
        beforeVerify?.Invoke(recording);
        snapshot?.Verify(plan, outcome, recording, game);
        return outcome;
    }

    internal static long TicksPerSecond(int ticks, TimeSpan elapsed) =>
        elapsed.Ticks <= 0 ? ticks : (long)(ticks * (decimal)TimeSpan.TicksPerSecond / elapsed.Ticks);
}
