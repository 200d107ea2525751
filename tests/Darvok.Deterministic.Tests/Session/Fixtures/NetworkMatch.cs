using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Relay;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Fixtures;

/// <summary>
/// A match of one peer per slot over a <see cref="SimulatedNetwork"/>, every peer with its own
/// runner and game, scripted input that keeps changing (so predictions fail), a ping command
/// now and then, and every delivered event recorded.
/// </summary>
public sealed class NetworkMatch
{
    public sealed class Peer
    {
        public required SessionRunner Runner { get; init; }
        public required TestGame Game { get; init; }
        public required SimulatedPeerTransport Transport { get; init; }
        public List<(EventDeliveryKind Kind, int Tick, int Slot)> ButtonEvents { get; } = new();
        public List<(int Tick, int Slot)> VerifiedButtonEvents { get; } = new();
        public List<(int Tick, int Slot, int Actor)> Spawns { get; } = new();
        public List<int> Mismatches { get; } = new();
        public required LogRecorder Log { get; init; }
    }

    private readonly System.Random _frames;

    public NetworkMatch(int peers, SimulatedLinkSettings link, int seed, int window = 10, int delay = 2,
        int tolerance = LockstepRelaySettings.DEFAULT_TOLERANCE_TICKS,
        Func<int, SimulatedLinkSettings?>? linkOf = null, Func<int, ulong>? saltOf = null, int? bufferTicks = null)
    {
        Network = new SimulatedNetwork(new SimulatedNetworkSettings
        {
            Seed = seed,
            PlayerCount = peers,
            Link = link,
            ToleranceTicks = tolerance,
        });
        _frames = new System.Random(seed);
        var transports = Enumerable.Range(0, peers).Select(i => Network.AddPeer(new[] { new PlayerSlot(i) }, linkOf?.Invoke(i))).ToArray();
        for (int i = 0; i < peers; i++)
        {
            int slot = i;
            var game = new TestGame { ChecksumSalt = saltOf?.Invoke(i) ?? 0 };
            Peer? peer = null;
            var log = new LogRecorder();
            var runner = SessionRunner.Start(new SessionStartParameters
            {
                Game = game,
                Transport = transports[i],
                PlayerCount = peers,
                LocalPlayers = new[] { new PlayerSlot(slot) },
                Mode = SessionMode.Multiplayer,
                InputDelayTicks = delay,
                MaxPredictionTicks = window,
                InputBufferTicks = bufferTicks ?? 600,
                ChecksumIntervalTicks = 1,
                InputProvider = (s, tick, buffer) => Script(s.Index, tick, buffer),
                GameStarted = r => r.SendPlayerData(slot, TestPlayerData.Encode(slot * 3)),
                ChecksumMismatch = (_, tick) => peer!.Mismatches.Add(tick),
                Log = log,
            });
            peer = new Peer { Runner = runner, Game = game, Transport = transports[i], Log = log };
            var owner = new object();
            runner.Events.Subscribe(owner, (in ButtonDownEvent e, EventDelivery d) => peer.ButtonEvents.Add((d.Kind, d.Tick, e.Slot)));
            runner.Events.Subscribe(owner, (in ButtonDownEvent e, EventDelivery d) => peer.VerifiedButtonEvents.Add((d.Tick, e.Slot)), onlyVerified: true);
            runner.Events.Subscribe(owner, (in RobotSpawnedEvent e, EventDelivery d) => peer.Spawns.Add((d.Tick, e.Slot, e.ActorId)));
            Peers.Add(peer);
        }
    }

    public SimulatedNetwork Network { get; }

    public List<Peer> Peers { get; } = new();

    /// <summary>Input that changes every few ticks, differently per slot, with the button held now and then.</summary>
    public static int Script(int slot, int tick, Span<byte> buffer)
    {
        int phase = tick / (5 + slot);
        sbyte x = (sbyte)((phase * 7 + slot) % 5 - 2);
        sbyte y = (sbyte)((phase * 3 + slot * 2) % 5 - 2);
        byte buttons = (byte)((tick / (3 + slot)) % 4 == 0 ? TestInput.BUTTON : 0);
        if (slot == 1 && tick == 150)
        {
            buttons |= TestInput.STOP_COUNTER;
        }
        return TestInput.Write(buffer, x, y, buttons);
    }

    /// <summary>Runs rendered frames of 8 to 24 ms for the given time; <paramref name="onFrame"/> sees each frame's index.</summary>
    public void Run(TimeSpan duration, Action<int>? onFrame = null)
    {
        int frame = 0;
        for (var elapsed = TimeSpan.Zero; elapsed < duration; frame++)
        {
            var dt = TimeSpan.FromMilliseconds(_frames.Next(8, 25));
            elapsed += dt;
            Network.Advance(dt);
            foreach (var peer in Peers.Where(p => p.Runner.IsRunning))
            {
                if (frame % 37 == peer.Runner.LocalPlayers[0].Index)
                {
                    peer.Runner.SendCommand(peer.Runner.LocalPlayers[0], new PingCommand { Value = frame % 9 + 1 });
                }
                peer.Runner.Update(dt);
            }
            onFrame?.Invoke(frame);
        }
    }

    /// <summary>
    /// Runs frames of 8 to 24 ms until every peer has verified <paramref name="lastTick"/>, or
    /// until no peer has verified a new tick for <paramref name="stallTime"/> of simulated time;
    /// returns null when done, else why it stopped.
    /// </summary>
    public string? RunUntilVerified(int lastTick, TimeSpan stallTime)
    {
        int newest = Peers.Min(p => p.Runner.VerifiedFrame.Number);
        var since = Network.Now;
        while (Peers.Any(p => p.Runner.VerifiedFrame.Number < lastTick))
        {
            var dt = TimeSpan.FromMilliseconds(_frames.Next(8, 25));
            Network.Advance(dt);
            foreach (var peer in Peers)
            {
                peer.Runner.Update(dt);
            }
            int now = Peers.Min(p => p.Runner.VerifiedFrame.Number);
            if (now != newest)
            {
                (newest, since) = (now, Network.Now);
            }
            else if (Network.Now - since > stallTime)
            {
                return $"no peer verified past tick {newest} for {stallTime.TotalSeconds} s (relay at tick {Network.RelayTick})";
            }
        }
        return null;
    }

    /// <summary>The share of every peer's own records that the relay confirmed as sent.</summary>
    public double OnTimeShare() =>
        (double)Peers.Sum(p => p.Runner.OwnInputsOnTime) / System.Math.Max(1, Peers.Sum(p => p.Runner.OwnInputsConfirmed));

    /// <summary>An offline run of the relay's confirmed stream up to <paramref name="lastTick"/>; its verified checksums by tick.</summary>
    public Dictionary<int, ulong> Replay(int lastTick)
    {
        int players = Network.Settings.PlayerCount;
        var game = new TestGame();
        var slots = Enumerable.Range(0, players).Select(i => new PlayerSlot(i)).ToArray();
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = game,
            Transport = new OfflineTransport(new ReplayDriver(Network.Confirmed), slots),
            PlayerCount = players,
            Mode = SessionMode.Offline,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = 1,
            MaxTicksPerUpdate = 64,
            Log = new LogRecorder(),
        });
        while (runner.VerifiedFrame.Number < lastTick)
        {
            runner.Update(Sessions.OneTick);
        }
        return game.Checksums.ToDictionary(c => c.Tick, c => c.Checksum);
    }
}
