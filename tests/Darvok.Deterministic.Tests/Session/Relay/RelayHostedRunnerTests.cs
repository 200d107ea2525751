/*
 * Runs a real SessionRunner against a real LockstepRelayCore in one process, to check that ticks
 * verify on time and that steady play allocates nothing. LoopbackRelay is both the runner's
 * transport and the relay's sink: sends go straight into the core, and a poll advances the core,
 * which calls back into the same object and from there into the runner. Both sides share one
 * hand-driven time, Now, which must move before each runner update.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Relay;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session.Relay;

public class RelayHostedRunnerTests
{
    /// <summary>
    /// A transport that hosts the relay core in-process without delay: what the runner sends is
    /// submitted at once, and each poll hands the due batch straight to the runner.
    /// </summary>
    private sealed class LoopbackRelay : ISessionTransport, ILockstepRelaySink
    {
        private readonly LockstepRelayCore _relay;
        /// <summary>
        /// Set by Poll before it advances the relay. The sink callbacks rely on that, as they run
        /// inside Advance and dereference this field without a check.
        /// </summary>
        private ISessionTransportReceiver? _receiver;

        public LoopbackRelay(int players)
        {
            _relay = new LockstepRelayCore(new LockstepRelaySettings { PlayerCount = players });
            for (int slot = 0; slot < players; slot++)
            {
                // A slot must be present for the relay to wait for its input; otherwise its ticks
                // are confirmed as PlayerNotPresent.
                _relay.SetPresent(slot, true);
            }
        }

        public long Now { get; set; }

        public int LocalActorId => 1;

        public void Start(SessionTransportStart start)
        {
        }

        /// <summary>
        /// The input is stamped with the current Now, so it reaches the relay with no travel time.
        /// </summary>
        public void SendInput(PlayerSlot slot, int tick, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
            _relay.SubmitInput(slot.Index, tick, input, flags, command, Now);

        public void SendPlayerData(PlayerSlot slot, ReadOnlySpan<byte> message) => _relay.SubmitPlayerData(slot.Index, message);

        public void SendChecksum(int tick, ulong checksum)
        {
        }

        public void Poll(ISessionTransportReceiver receiver, int newestTick)
        {
            _receiver = receiver;
            _relay.Advance(Now, this);
        }

        public void Stop()
        {
        }

        /// <summary>
        /// The relay's tick at the start of a batch is passed on as the clock reading, ahead of the
        /// batch's inputs.
        /// </summary>
        public void OnBatchStart(int relayTick) => _receiver!.OnRelayClock(relayTick);

        public void OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message) => _receiver!.OnPlayerData(tick, slot, message);

        public void OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks)
        {
            // The confirmation goes first and the arrival lead for the same tick and slot follows
            // it.
            _receiver!.OnConfirmedInput(tick, slot, input, flags, command);
            _receiver.OnInputArrival(tick, slot, arrivalLeadTicks);
        }

        public void OnBatchEnd()
        {
        }
    }

    [Fact]
    public void A_runner_over_the_relay_core_verifies_every_tick_on_time_and_a_tick_allocates_nothing()
    {
        (LoopbackRelay Relay, SessionRunner Runner) Start()
        {
            var loopback = new LoopbackRelay(players: 2);
            return (loopback, SessionRunner.Start(new SessionStartParameters
            {
                Game = new TestGame(),
                Transport = loopback,
                PlayerCount = 2,
                LocalPlayers = new[] { new PlayerSlot(0), new PlayerSlot(1) },
                Mode = SessionMode.Multiplayer,
                ChecksumIntervalTicks = 0,
                InputProvider = (slot, tick, buffer) => NetworkMatch.Script(slot.Index, tick, buffer),
                Log = new LogRecorder(),
            }));
        }
        void Play((LoopbackRelay Relay, SessionRunner Runner) session, int updates)
        {
            for (int i = 0; i < updates; i++)
            {
                // Relay time moves before the update, so the poll inside it sees the relay at the
                // time the runner is about to reach.
                session.Relay.Now += Sessions.OneTick.Ticks;
                session.Runner.Update(Sessions.OneTick);
            }
        }

        // A whole first session compiles every path at full optimisation, so a machine busy with other
        // tests cannot leave the JIT's tier-up inside the measured ticks.
        Play(Start(), 1200);
        var (relay, runner) = Start();
        void Run(int updates) => Play((relay, runner), updates);

        // These 600 updates take the new session past its start-up, so the measured 600 cover
        // steady play.
        Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The session has had 600 + 600 updates of one tick each, so the verified tick must lie
        // close to 1200.
        Assert.InRange(runner.VerifiedFrame.Number, 1190, 1202);
        Assert.Equal(runner.OwnInputsConfirmed, runner.OwnInputsOnTime);
        // Both slots are local, so each tick contributes two confirmed inputs: more than 2380 for
        // 1190 ticks. This also keeps the equality above from holding with nothing counted.
        Assert.True(runner.OwnInputsConfirmed > 2 * 1190);
    }
}
