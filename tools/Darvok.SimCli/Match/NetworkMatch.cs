using Darvok.Simulation.Flow;
using System.Diagnostics;
using System.Globalization;
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Match;

/// <summary>
/// A match on several peers over the runner's simulated network, the bots spread over the
/// peers as their local players (slot i on peer i mod P). Afterwards the relay's confirmed
/// input is replayed offline, and every peer's checksums (taken at the runner's interval) are
/// checked against the replay's. The peers agree only when each verified the whole match with
/// every robot spawned; a peer that stops making progress ends the run as a failure.
/// </summary>
public static class NetworkMatch
{
    /// <summary>Rendered frames of a steady 60 per second; the network's seed supplies the jitter.</summary>
    private static readonly TimeSpan FrameTime = OfflineMatch.OneTick;

    /// <summary>A peer whose verified tick does not move for this long, plus four one-way trips of the link, has stalled.</summary>
    private static readonly TimeSpan StallTime = TimeSpan.FromSeconds(10);

    public sealed record Settings(int Peers, int LatencyMilliseconds, int JitterMilliseconds, int LossPerThousand);

    /// <param name="recorder">Records the confirmed stream as the first peer verifies it; none records nothing.</param>
    public static MatchOutcome Play(MatchPlan plan, Settings settings, bool verify = false, MatchRecorder? recorder = null) =>
        Play(plan, settings, verify, onFrame: null, recorder);

    /// <param name="onFrame">Lets a test break the network between frames; sees the frame's index.</param>
    internal static MatchOutcome Play(MatchPlan plan, Settings settings, bool verify, Action<SimulatedNetwork, int>? onFrame, MatchRecorder? recorder = null)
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
            peers.Add(StartPeer(plan, transport, slots, p == 0 ? recorder : null));
        }
        var stallTime = StallTime + 4 * TimeSpan.FromMilliseconds(settings.LatencyMilliseconds + settings.JitterMilliseconds);
        var stall = RunUntilOver(plan, network, peers.Select(p => p.Runner).ToArray(), stallTime, onFrame);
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
        var runners = peers.Select(p => p.Runner).ToArray();
        outcome.Report.AddRange(NetworkReport.Lines(runners, plan.Players, SessionStartParameters.DEFAULT_CHECKSUM_INTERVAL_TICKS));
        // The agreement is the line just before the closing three.
        string? disagreement = stall
            ?? Unfinished(plan, runners)
            ?? Difference(peers.Select(p => p.Game.Checksums).ToArray(), replayGame.Checksums, lastTick);
        outcome.Agreed = outcome.Agreed && disagreement == null;
        outcome.Report.Add(disagreement == null ? "peers_agree: yes" : $"peers_agree: no ({disagreement})");
        return outcome;
    }

    /// <summary>Plays until every peer's verified frame is over; a peer that stalls ends the run, with the reason.</summary>
    private static string? RunUntilOver(MatchPlan plan, SimulatedNetwork network, SessionRunner[] runners, TimeSpan stallTime,
        Action<SimulatedNetwork, int>? onFrame)
    {
        var progress = runners.Select(r => (Tick: r.VerifiedFrame.Number, Since: network.Now)).ToArray();
        for (int frame = 0; !runners.All(r => plan.IsOver((Frame)r.VerifiedFrame)); frame++)
        {
            onFrame?.Invoke(network, frame);
            network.Advance(FrameTime);
            for (int p = 0; p < runners.Length; p++)
            {
                var runner = runners[p];
                if (plan.IsOver((Frame)runner.VerifiedFrame))
                {
                    continue;
                }
                runner.Update(FrameTime);
                if (runner.VerifiedFrame.Number != progress[p].Tick)
                {
                    progress[p] = (runner.VerifiedFrame.Number, network.Now);
                }
                else if (network.Now - progress[p].Since >= stallTime)
                {
                    return string.Create(CultureInfo.InvariantCulture,
                        $"peer {p} stalled: no tick verified past {progress[p].Tick} for {stallTime.TotalSeconds:0.#} s, the relay at tick {network.RelayTick}");
                }
            }
        }
        return null;
    }

    /// <summary>Why a peer did not play the whole match, or null.</summary>
    private static string? Unfinished(MatchPlan plan, SessionRunner[] runners)
    {
        for (int p = 0; p < runners.Length; p++)
        {
            var frame = (Frame)runners[p].VerifiedFrame;
            if (!plan.IsOver(frame))
            {
                return $"peer {p} verified only up to tick {frame.Number}";
            }
            int robots = NetworkReport.Robots(frame);
            if (robots != plan.Players)
            {
                return $"peer {p} has {robots} of {plan.Players} robots spawned";
            }
        }
        return null;
    }

    private static (SessionRunner, MatchSessionGame) StartPeer(MatchPlan plan, SimulatedPeerTransport transport, PlayerSlot[] slots, MatchRecorder? recorder)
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
            Recorder = recorder,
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
    public static (Frame Frame, MatchSessionGame Game) Replay(MatchPlan plan, IReadOnlyList<SimulatedConfirmation> confirmed, int lastTick, HalfwaySnapshot? snapshot)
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

    /// <summary>The first checksum a peer took that is missing from or differs from the replay's, or null.</summary>
    public static string? Difference(IReadOnlyList<SortedDictionary<int, ulong>> peers, IReadOnlyDictionary<int, ulong> replayed, int lastTick)
    {
        int interval = SessionStartParameters.DEFAULT_CHECKSUM_INTERVAL_TICKS;
        for (int tick = interval; tick <= lastTick; tick += interval)
        {
            for (int p = 0; p < peers.Count; p++)
            {
                if (!peers[p].TryGetValue(tick, out ulong checksum) || !replayed.TryGetValue(tick, out ulong expected) || checksum != expected)
                {
                    return $"tick {tick}, peer {p}";
                }
            }
        }
        return null;
    }
}
