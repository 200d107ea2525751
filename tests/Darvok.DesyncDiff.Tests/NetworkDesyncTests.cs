/*
 * Runs two bot-driven peers over a simulated network and makes one of them drift, to test desync
 * reporting from end to end. StartPeer wires a session runner to a bot for its input and to a
 * store of kept frames for its checksums. The test loop moves the network and then both runners by
 * one frame time, and after a set tick changes a field in the second peer's verified frame. The
 * mismatch callbacks write a report per peer, and the tool must name that field from the two
 * dumps.
 */
using Darvok.Bots;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.SimCli.Match;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Content;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;

namespace Darvok.DesyncDiff.Tests;

/// <summary>
/// Two peers over the simulated network; one drifts (a component field of its verified frame
/// changed). The relay's mismatch notice makes each write its report from the frames it kept,
/// and the diff of the two dumps names the changed field.
/// </summary>
public class NetworkDesyncTests : IDisposable
{
    private const int DRIFT_AFTER_TICK = 250;
    /// <summary>
    /// The division rounds down, so one more tick makes a frame at least a full update interval: at
    /// a rate of 60, 10,000,000 / 60 gives 166,666, and 166,667 is used.
    /// </summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / MatchSessionGame.UPDATE_RATE + 1);
    private static readonly GameContent Content = GameContent.Load();
    private readonly string _folder = Directory.CreateTempSubdirectory("darvok-netdesync-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Filled in by the mismatch callback while the test loop polls it; Report stays null until the
    /// peer has written its files.
    /// </summary>
    private sealed class Peer
    {
        public required SessionRunner Runner { get; init; }

        public DesyncReport.Files? Report { get; set; }

        public int? MismatchTick { get; set; }
    }

    [Fact]
    public void A_peer_that_drifts_is_reported_by_both_with_the_changed_field()
    {
        var plan = new MatchPlan(Content, Content.Maps[0], players: 2, seed: 9, seconds: 30);
        var network = new SimulatedNetwork(new SimulatedNetworkSettings
        {
            Seed = 9,
            UpdateRate = MatchSessionGame.UPDATE_RATE,
            PlayerCount = plan.Players,
            Link = new SimulatedLinkSettings { Latency = TimeSpan.FromMilliseconds(30), Jitter = TimeSpan.FromMilliseconds(10) },
        });
        var peers = Enumerable.Range(0, 2).Select(p => StartPeer(plan, network, p)).ToArray();
        bool drifted = false;
        string? entity = null;

        // Stops as soon as both peers have reported; the limit of 1800 frames turns a missing
        // notice into a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 60 * 30 && peers.Any(p => p.Report == null); frame++)
        {
            network.Advance(FrameTime);
            foreach (var peer in peers)
            {
                peer.Runner.Update(FrameTime);
            }
            var verified = (Frame)peers[1].Runner.VerifiedFrame;
            if (!drifted && verified.Number > DRIFT_AFTER_TICK)
            {
                foreach (var robot in verified.Iterate<Status>())
                {
                    ref var status = ref verified.Get<Status>(robot.Entity);
                    // One raw step is the smallest change the field can take. It must stay in the
                    // verified state until the next checksum for the relay to see a mismatch.
                    status.NextRespawnPos = Fixed64.FromRaw(status.NextRespawnPos.RawValue + 1);
                    entity = robot.Entity.ToString();
                    break;
                }
                // Set even when no robot was found; entity is then still null and the first
                // assertion fails.
                drifted = true;
            }
        }

        Assert.NotNull(entity);
        Assert.All(peers, p => Assert.NotNull(p.Report));
        Assert.Equal(peers[0].MismatchTick, peers[1].MismatchTick);
        Assert.All(peers, p => Assert.True(File.Exists(p.Report!.Snapshot), "no snapshot of the last agreeing tick"));
        var output = new StringWriter();
        int code = DesyncDiffApp.Run([peers[0].Report!.Dump, peers[1].Report!.Dump], output, new StringWriter());
        Assert.Equal(DesyncDiffApp.EXIT_DIFFERENT, code);
        Assert.StartsWith($"first difference: entity {entity}, component Status, field NextRespawnPos: ", output.ToString(), StringComparison.Ordinal);
    }

    private Peer StartPeer(MatchPlan plan, SimulatedNetwork network, int index)
    {
        var slot = new PlayerSlot(index);
        var transport = network.AddPeer([slot]);
        var game = new MatchSessionGame(Content);
        var frames = new DesyncFrames(game);
        var brain = new BotBrain(slot, plan.Seed);
        // Declared ahead of Start because the callbacks capture them. Both are assigned after
        // Start returns, so the input and mismatch callbacks rely on not being called before that.
        Peer? peer = null;
        SessionRunner? runner = null;
        // A folder per peer keeps one report from overwriting the other.
        string folder = Path.Combine(_folder, $"peer{index}");
        runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = transport,
            RuntimeConfig = plan.ConfigBytes,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = plan.Players,
            LocalPlayers = [slot],
            Mode = SessionMode.Multiplayer,
            InputProvider = (s, tick, buffer) => BotMessages.Write(brain.Think((Frame)runner!.PredictedFrame, tick), buffer),
            GameStarted = r => r.SendPlayerData(slot, BotMessages.PlayerRecord(slot)),
            ChecksumSent = frames.OnChecksumSent,
            ChecksumMismatch = (_, tick) =>
            {
                // Later notices change nothing: the first mismatch tick and its report are kept,
                // so the dumps show the state closest to the drift.
                peer!.MismatchTick ??= tick;
                peer.Report ??= DesyncReport.Write(folder, frames, tick);
            },
        });
        peer = new Peer { Runner = runner };
        return peer;
    }
}
