using System.Runtime;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Bots.WarmUp;

/// <summary>
/// Plays a throwaway bot match of the game's content before a real one starts, so that the runtime
/// has recompiled the simulation's hot methods at full optimisation by the real match's first tick:
/// a fresh process otherwise runs its first thousand ticks several times slower, recompiling in
/// the background as they go, which is exactly when a match begins and rollbacks start. The match
/// runs through the session runner with the checksums at the runner's interval, every robot played
/// by the bot brain, and now and then a frame copy re-simulated to the played tick like a rollback.
/// It stops once the runtime has compiled nothing for a while after the match got going, at its
/// time budget, or when cancelled. Everything it touches is its own: its own content, runner and
/// frames (the simulation's scratch buffers are per thread), so a real match played after or
/// beside it is bit-identical to one played without it. The time it may take is measured on the
/// caller's clock: this library reads no wall clock, and the clock decides only when the throwaway
/// match stops, never what it simulates.
/// </summary>
public static class SimulationWarmUp
{
    /// <summary>The longest a warm-up plays unless told otherwise: well inside a loading screen.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromTicks(500 * TimeSpan.TicksPerMillisecond);

    /// <summary>Ticks played at the least before the warm-up may call the code settled.</summary>
    public const int MIN_TICKS = 600;

    /// <summary>
    /// How long the runtime must have compiled nothing for the code to count as settled: longer than
    /// the runtime's default wait before it starts counting calls (100 ms), so a pause in compiling
    /// that is only that wait is not taken for the end.
    /// </summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromTicks(150 * TimeSpan.TicksPerMillisecond);

    // A rollback every second of play, as deep as a slow link's prediction window.
    private const int ROLLBACK_EVERY_TICKS = 60;
    private const int ROLLBACK_DEPTH_TICKS = 30;
    private const int SEED = 1;
    private const string MAP = "Quarry";

    private static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1);

    /// <summary>Runs <see cref="Run"/> on a worker thread of its own, so no window or game loop waits on it.</summary>
    public static Task<SimulationWarmUpReport> Start(Func<TimeSpan> elapsed, TimeSpan budget, CancellationToken cancel) =>
        Task.Factory.StartNew(() => Run(elapsed, budget, cancel), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Plays the throwaway match on the calling thread until the code settles, <paramref name="budget"/>
    /// passes on the caller's clock <paramref name="elapsed"/> (time since any fixed point), or
    /// <paramref name="cancel"/> is set; it then stops within a tick.
    /// </summary>
    public static SimulationWarmUpReport Run(Func<TimeSpan> elapsed, TimeSpan budget, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(elapsed);
        var started = elapsed();
        TimeSpan Spent() => elapsed() - started;
        long compiledAtStart = JitInfo.GetCompiledMethodCount();
        var content = GameContent.Load();
        var map = content.FindMap(MAP) ?? content.Maps[0];
        int players = Math.Min(PlayerSlot.MAX_PLAYERS, map.StartPositions.Count);
        var config = content.CreateRuntimeConfig(map, players, SEED);
        // Straight into play: the countdown would only tick the clock.
        config.StartTime = Deterministic.Math.Fixed64.Zero;

        var game = new MatchSessionGame(content);
        var slots = Enumerable.Range(0, players).Select(i => new PlayerSlot(i)).ToArray();
        var driver = new WarmUpSlotDriver(players, SEED, ROLLBACK_DEPTH_TICKS + 1);
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(driver, slots),
            RuntimeConfig = RuntimeConfig.ToByteArray(config),
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = players,
            Mode = SessionMode.Offline,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = SessionStartParameters.DEFAULT_CHECKSUM_INTERVAL_TICKS,
            GameStarted = startedRunner => driver.Runner = startedRunner,
        });
        var rewind = new Frame(runner.Context, game.Config, game.FrameContext);
        var scratch = new Frame(runner.Context, game.Config, game.FrameContext);

        int rollbacks = 0;
        bool agreed = true;
        long compiled = JitInfo.GetCompiledMethodCount();
        var lastCompiled = Spent();
        SimulationWarmUpEnd end;
        try
        {
            while (true)
            {
                if (cancel.IsCancellationRequested)
                {
                    end = SimulationWarmUpEnd.Cancelled;
                    break;
                }
                if (Spent() >= budget)
                {
                    end = SimulationWarmUpEnd.Deadline;
                    break;
                }
                long now = JitInfo.GetCompiledMethodCount();
                if (now != compiled)
                {
                    compiled = now;
                    lastCompiled = Spent();
                }
                var verified = (Frame)runner.VerifiedFrame;
                if (verified.Number >= MIN_TICKS && Spent() - lastCompiled >= QuietTime)
                {
                    end = SimulationWarmUpEnd.Settled;
                    break;
                }
                if (!verified.IsSystemEnabled<GameplaySystem>())
                {
                    end = SimulationWarmUpEnd.MatchOver;
                    break;
                }

                runner.Update(OneTick);
                verified = (Frame)runner.VerifiedFrame;
                int tick = verified.Number;
                if (tick > 1 && tick % ROLLBACK_EVERY_TICKS == 0)
                {
                    rewind.CopyFrom(verified);
                }
                else if (tick > ROLLBACK_DEPTH_TICKS && tick % ROLLBACK_EVERY_TICKS == ROLLBACK_DEPTH_TICKS && rewind.Number == tick - ROLLBACK_DEPTH_TICKS)
                {
                    scratch.CopyFrom(rewind);
                    Resimulate(scratch, tick, driver, players);
                    agreed &= scratch.CalculateChecksum() == verified.CalculateChecksum();
                    rollbacks++;
                }
            }
        }
        finally
        {
            runner.Shutdown();
        }
        return new SimulationWarmUpReport
        {
            Ticks = ((Frame)runner.VerifiedFrame).Number,
            Rollbacks = rollbacks,
            RollbacksAgreed = agreed,
            Elapsed = Spent(),
            MethodsCompiled = JitInfo.GetCompiledMethodCount() - compiledAtStart,
            End = end,
        };
    }

    /// <summary>Simulates <paramref name="frame"/> up to <paramref name="target"/> with the bots' kept inputs, in the runner's order.</summary>
    private static void Resimulate(Frame frame, int target, WarmUpSlotDriver driver, int players)
    {
        while (frame.Number < target)
        {
            int tick = frame.Number + 1;
            frame.Number = tick;
            frame.IsVerified = false;
            ((FrameBase)frame).Events.Clear();
            frame.ClearTickInput();
            for (int slot = 0; slot < players; slot++)
            {
                frame.SetPlayerInput(slot, driver.KeptInput(tick, slot));
                frame.SetPlayerInputFlags(slot, (byte)InputFlags.Repeatable);
            }
            frame.UpdateSystems();
        }
    }
}
