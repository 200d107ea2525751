using System.Diagnostics;
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// A match on several peers over the runner's simulated network, the bots spread over the
/// peers as their local players (slot i on peer i mod P). Afterwards the relay's confirmed
/// input is replayed offline, and every peer's verified checksum is checked against the
/// replay at every verified tick.
/// </summary>
public static class NetworkMatch
{
    /// <summary>Rendered frames of a steady 60 per second; the network's seed supplies the jitter.</summary>
    private static readonly TimeSpan FrameTime = OfflineMatch.OneTick;

    public sealed record Settings(int Peers, int LatencyMilliseconds, int JitterMilliseconds, int LossPerThousand);

    public static MatchOutcome Play(MatchPlan plan, Settings settings, bool verify = false)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(settings);
        var network = new SimulatedNetwork(new SimulatedNetworkSettings
        {
            Seed = plan.Seed,
            UpdateRate = MatchSessionGame.UPDATE_RATE,
            PlayerCount = plan.Players,
            Link = new SimulatedLinkSettings
            {
                Latency = TimeSpan.FromMilliseconds(settings.LatencyMilliseconds),
                Jitter = TimeSpan.FromMilliseconds(settings.JitterMilliseconds),
                LossPerThousand = settings.LossPerThousand,
            },
        });
        var peers = new List<(SessionRunner Runner, MatchSessionGame Game)>();
        var clock = Stopwatch.StartNew();
        for (int p = 0; p < settings.Peers; p++)
        {
            var slots = plan.Slots.Where(s => s.Index % settings.Peers == p).ToArray();
            var transport = network.AddPeer(slots);
            peers.Add(StartPeer(plan, transport, slots));
        }

        while (!peers.All(p => plan.IsOver((Frame)p.Runner.VerifiedFrame)))
        {
            network.Advance(FrameTime);
            foreach (var (runner, _) in peers)
            {
                if (!plan.IsOver((Frame)runner.VerifiedFrame))
                {
                    runner.Update(FrameTime);
                }
            }
        }
        clock.Stop();
        foreach (var (runner, _) in peers)
        {
            runner.Shutdown();
        }

        // Peers may have verified a few ticks past the end; the replay stops where an offline match would.
        var snapshot = verify ? new HalfwaySnapshot(plan) : null;
        var (replayFrame, replayGame) = Replay(plan, network.Confirmed, peers.Min(p => p.Runner.VerifiedFrame.Number), snapshot);
        int lastTick = replayFrame.Number;
        var outcome = new MatchOutcome
        {
            FinalFrame = replayFrame,
            Checksum = replayFrame.CalculateChecksum(),
            TicksPerSecond = OfflineMatch.TicksPerSecond(lastTick, clock.Elapsed),
        };
        snapshot?.Verify(plan, outcome, MatchRecording.FromConfirmed(plan.Players, network.Confirmed), replayGame);
        // The agreement is the line just before the closing three.
        var difference = FirstDifference(peers.Select(p => p.Game.Checksums).ToArray(), replayGame.Checksums, lastTick);
        if (difference is { } found)
        {
            outcome.Agreed = false;
            outcome.Report.Add($"peers_agree: no (tick {found.Tick}, peer {found.Peer})");
        }
        else
        {
            outcome.Report.Add("peers_agree: yes");
        }
        return outcome;
    }

    private static (SessionRunner, MatchSessionGame) StartPeer(MatchPlan plan, SimulatedPeerTransport transport, PlayerSlot[] slots)
    {
        var game = new MatchSessionGame(plan.Content);
        var brains = slots.ToDictionary(s => s.Index, s => new BotBrain(s, plan.Seed));
        SessionRunner? runner = null;
        runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = transport,
            RuntimeConfig = plan.ConfigBytes,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = plan.Players,
            LocalPlayers = slots,
            Mode = SessionMode.Multiplayer,
            ChecksumIntervalTicks = 1,
            InputProvider = (slot, tick, buffer) => BotMessages.Write(brains[slot.Index].Think((Frame)runner!.PredictedFrame, tick), buffer),
            GameStarted = r =>
            {
                foreach (var slot in slots)
                {
                    r.SendPlayerData(slot, BotMessages.PlayerRecord(slot));
                }
            },
        });
        return (runner, game);
    }

    /// <summary>The relay's confirmed stream played back offline up to <paramref name="lastTick"/>.</summary>
    private static (Frame Frame, MatchSessionGame Game) Replay(MatchPlan plan, IReadOnlyList<SimulatedConfirmation> confirmed, int lastTick, HalfwaySnapshot? snapshot)
    {
        var game = new MatchSessionGame(plan.Content);
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(new ConfirmedStreamDriver(confirmed), plan.Slots),
            RuntimeConfig = plan.ConfigBytes,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = plan.Players,
            Mode = SessionMode.Offline,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = 1,
            MaxTicksPerUpdate = 64,
        });
        while (runner.VerifiedFrame.Number < lastTick && !plan.IsOver((Frame)runner.VerifiedFrame))
        {
            runner.Update(OfflineMatch.OneTick);
            snapshot?.Observe((Frame)runner.VerifiedFrame);
        }
        runner.Shutdown();
        return ((Frame)runner.VerifiedFrame, game);
    }

    private static (int Tick, int Peer)? FirstDifference(IReadOnlyList<SortedDictionary<int, ulong>> peers, IReadOnlyDictionary<int, ulong> replayed, int lastTick)
    {
        for (int tick = 1; tick <= lastTick; tick++)
        {
            for (int p = 0; p < peers.Count; p++)
            {
                if (!peers[p].TryGetValue(tick, out ulong checksum) || !replayed.TryGetValue(tick, out ulong expected) || checksum != expected)
                {
                    return (tick, p);
                }
            }
        }
        return null;
    }
}
