/*
 * Runs bot matches for the replay tests, which take record bytes and frames from them. Parameters
 * builds the start parameters around one driver that serves all the slots, and Run advances a
 * runner to a given tick and shuts it down. The driver needs the runner, which exists only once
 * the session starts, so the GameStarted callback hands it over.
 */
using Darvok.Client.Session;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Replays;

/// <summary>A match of bots only on Courtyard with the authored content, run headless as fast as it goes.</summary>
internal static class BotMatch
{
    public static (SessionStartParameters Start, RuntimeConfig Config) Parameters(int players, int seed, IVerifiedInputObserver? recorder = null)
    {
        var content = OfflineMatch.Content;
        var config = content.CreateRuntimeConfig(content.FindMap("Courtyard")!, players, seed);
        var slots = Enumerable.Range(0, players).Select(i => new PlayerSlot(i)).ToArray();
        var driver = new BotSlotDriver(slots, seed);
        return (new SessionStartParameters
        {
            Game = new MatchSessionGame(content),
            Transport = new OfflineTransport(driver, slots),
            RuntimeConfig = RuntimeConfig.ToByteArray(config),
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = players,
            Mode = SessionMode.Offline,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = 0,
            MaxTicksPerUpdate = 240,
            MaxPredictionTicks = 240,
            Recorder = recorder,
            GameStarted = r => driver.Runner = r,
        }, config);
    }

    /// <summary>Starts the match and simulates it to <paramref name="ticks"/>; the runner is shut down, its frames readable.</summary>
    public static SessionRunner Run(SessionStartParameters start, int ticks)
    {
        var runner = SessionRunner.Start(start);
        while (runner.VerifiedFrame.Number < ticks)
        {
            // Each update asks for at most 240 ticks, the number MaxTicksPerUpdate allows. The
            // added 1 makes up for integer division: at a rate of 60, one tick would be 10000000 /
            // 60 = 166666, slightly short of a whole simulation tick.
            runner.Update(TimeSpan.FromTicks(Math.Min(240, ticks - runner.VerifiedFrame.Number) * TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1));
        }
        runner.Shutdown();
        return runner;
    }
}
