/*
 * Tests how a simulated relay turns the inputs of several peers into confirmed ticks. Each test
 * builds a SimulatedNetwork, adds peers that own slots, sends records and moves virtual time with
 * Advance, which also delivers them. Results are read on the relay's side from network.Confirmed,
 * or on a peer's side by polling into an inbox that notes callbacks as text. With the Instant link
 * only the relay's clock and tolerance decide what is confirmed; the seed test adds delay, jitter
 * and loss.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Session.Transports.Simulated;

namespace Darvok.Deterministic.Tests.Session;

public class SimulatedNetworkTests
{
    /// <summary>
    /// A span cannot be stored in a list, so each callback is flattened to a string, such as "1/0:
    /// [1] Repeatable" for tick 1 and slot 0. The command bytes are left out.
    /// </summary>
    private sealed class Inbox : ISessionTransportReceiver
    {
        public List<string> Received { get; } = new();

        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command) =>
            Received.Add($"{tick}/{slot.Index}: [{string.Join(",", input.ToArray())}] {flags}");

        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message) => Received.Add($"{tick}/{slot.Index}: data {message.Length}");

        public void OnChecksumMismatch(int tick) => Received.Add($"mismatch {tick}");
    }

    /// <summary>Records the relay's clock stamps and the arrival reports of the peer's own slots.</summary>
    private sealed class ClockInbox : ISessionTransportReceiver
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// The empty bodies keep inputs out of Received, so a test can compare the exact sequence
        /// of stamps and arrivals.
        /// </summary>
        public void OnConfirmedInput(int tick, PlayerSlot slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command)
        {
        }

        public void OnPlayerData(int tick, PlayerSlot slot, ReadOnlySpan<byte> message)
        {
        }

        public void OnChecksumMismatch(int tick)
        {
        }

        public void OnRelayClock(int relayTick) => Received.Add($"@{relayTick}");

        /// <summary>
        /// A null lead, reported when no record of the slot came in for the tick, is written as
        /// "-".
        /// </summary>
        public void OnInputArrival(int tick, PlayerSlot slot, int? leadTicks) => Received.Add($"{tick}/{slot.Index} lead {leadTicks?.ToString() ?? "-"}");
    }

    private static readonly SimulatedLinkSettings Instant = new() { Latency = TimeSpan.Zero, Jitter = TimeSpan.Zero };

    private static SimulatedNetwork Network(int players, int tolerance = 3) => new(new SimulatedNetworkSettings
    {
        PlayerCount = players,
        ToleranceTicks = tolerance,
        Link = Instant,
    });

    [Fact]
    public void A_tick_is_confirmed_once_every_present_slot_has_sent_its_input()
    {
        var network = Network(3);
        var a = network.AddPeer(new PlayerSlot[] { 0 });
        var b = network.AddPeer(new PlayerSlot[] { 1 });
        a.SendInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default);
        network.Advance(TimeSpan.Zero);
        // Slot 1 has a peer that has not sent yet, so tick 1 must wait although slot 0 is ready.
        Assert.Empty(network.Confirmed);
        b.SendPlayerData(1, new byte[] { 9, 9, 9, 9, 9 });
        b.SendInput(1, 1, new byte[] { 2 }, InputFlags.Repeatable, default);
        network.Advance(TimeSpan.Zero);

        var inbox = new Inbox();
        // Player data comes ahead of the inputs of its tick.
        a.Poll(inbox, 0);
        // Slot 2 has no client: confirmed empty and not present, without waiting.
        Assert.Equal(new[] { "1/1: data 5", "1/0: [1] Repeatable", "1/1: [2] Repeatable", "1/2: [] PlayerNotPresent" }, inbox.Received);
    }

    [Fact]
    public void Late_input_is_replaced_by_the_last_repeatable_record_after_the_tolerance_and_then_dropped()
    {
        var network = Network(2, tolerance: 3);
        var a = network.AddPeer(new PlayerSlot[] { 0 });
        var b = network.AddPeer(new PlayerSlot[] { 1 });
        a.SendInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default);
        b.SendInput(1, 1, new byte[] { 5 }, InputFlags.Repeatable, default);
        a.SendInput(0, 2, new byte[] { 1 }, InputFlags.Repeatable, default);
        // The relay's clock is at tick 4: tick 2 waits until tick 5.
        network.Advance(TimeSpan.FromMilliseconds(70));
        Assert.Single(network.Confirmed);
        // 70 + 20 = 90 ms takes the clock to tick 5, which is 2 + 3, so tick 2 is confirmed
        // without slot 1's record.
        network.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(2, network.Confirmed.Count);
        // This comes after tick 2 was confirmed. The next 20 ms bring the clock to tick 6, when
        // tick 3 falls due and becomes Confirmed[2].
        b.SendInput(1, 2, new byte[] { 6 }, InputFlags.Repeatable, default);
        network.Advance(TimeSpan.FromMilliseconds(20));

        var tick2 = network.Confirmed[1];
        Assert.Equal(2, tick2.Tick);
        Assert.Equal(new byte[] { 5 }, tick2.Inputs[1].Input);
        Assert.Equal(InputFlags.Repeatable, tick2.Inputs[1].Flags);
        // Nobody sent tick 3; slot 1's late record for tick 2 was dropped, not kept as its last.
        Assert.Equal(new byte[] { 1 }, network.Confirmed[2].Inputs[0].Input);
        Assert.Equal(new byte[] { 5 }, network.Confirmed[2].Inputs[1].Input);
    }

    [Fact]
    public void A_peer_speaks_only_for_its_own_slots_and_a_gone_peer_is_marked_not_present()
    {
        var network = Network(2);
        var a = network.AddPeer(new PlayerSlot[] { 0 });
        var b = network.AddPeer(new PlayerSlot[] { 1 });
        // Peer a owns slot 0 only. Its input and data for slot 1 must be ignored, or the 66 could
        // take the place of b's 2.
        a.SendInput(1, 1, new byte[] { 66 }, InputFlags.Repeatable, default);
        a.SendPlayerData(1, new byte[] { 1, 2, 3, 4 });
        a.SendInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default);
        b.SendInput(1, 1, new byte[] { 2 }, InputFlags.Repeatable, default);
        network.Advance(TimeSpan.Zero);
        Assert.Equal(new byte[] { 2 }, network.Confirmed[0].Inputs[1].Input);
        Assert.Empty(network.Confirmed[0].PlayerData);

        b.Stop();
        a.SendInput(0, 2, new byte[] { 1 }, InputFlags.Repeatable, default);
        network.Advance(TimeSpan.Zero);
        // A slot whose peer has left is not waited for: it repeats its last input with
        // PlayerNotPresent added. A slot that never had a peer gets empty input instead.
        Assert.Equal(InputFlags.Repeatable | InputFlags.PlayerNotPresent, network.Confirmed[1].Inputs[1].Flags);
        Assert.Equal(new byte[] { 2 }, network.Confirmed[1].Inputs[1].Input);
    }

    [Fact]
    public void Each_batch_carries_the_relay_clock_and_a_peer_hears_when_its_own_records_arrived_and_can_ask_again()
    {
        var network = Network(2, tolerance: 2);
        var a = network.AddPeer(new PlayerSlot[] { 0 });
        var b = network.AddPeer(new PlayerSlot[] { 1 });
        a.SendInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default);
        b.SendInput(1, 1, new byte[] { 2 }, InputFlags.Repeatable, default);
        a.SendInput(0, 5, new byte[] { 1 }, InputFlags.Repeatable, default);
        b.SendInput(1, 5, new byte[] { 2 }, InputFlags.Repeatable, default);
        // At 70 ms the clock is at tick 4: ticks 2 (nobody sent it, tolerance 2) and before are due.
        network.Advance(TimeSpan.FromMilliseconds(70));
        var inbox = new ClockInbox();
        a.Poll(inbox, 0);
        // The lead is the record's tick minus the clock at its arrival: 1 - 0 = 1. Tick 2 fell due
        // at 2 + 2 = 4 without a record. Tick 5 has both inputs but stays behind tick 3, which is
        // due only at 5.
        Assert.Equal(new[] { "@0", "1/0 lead 1", "@4", "2/0 lead -" }, inbox.Received);

        inbox.Received.Clear();
        // The repeat carries the current clock, 4, but still the lead measured when the record
        // first arrived.
        a.RequestConfirmations(1, 1);
        network.Advance(TimeSpan.Zero);
        a.Poll(inbox, 0);
        Assert.Equal(new[] { "@4", "1/0 lead 1" }, inbox.Received);
    }

    [Fact]
    public void The_same_seed_gives_the_same_arrivals()
    {
        string Run(int seed)
        {
            var network = new SimulatedNetwork(new SimulatedNetworkSettings
            {
                Seed = seed,
                PlayerCount = 2,
                Link = new SimulatedLinkSettings { Latency = TimeSpan.FromMilliseconds(50), Jitter = TimeSpan.FromMilliseconds(40), LossPerThousand = 200 },
            });
            var a = network.AddPeer(new PlayerSlot[] { 0 });
            var b = network.AddPeer(new PlayerSlot[] { 1 });
            var inbox = new Inbox();
            for (int tick = 1; tick <= 60; tick++)
            {
                // Each tick sends a different value, so a repeated older record shows in the text:
                // at tick 10 slot 0 sends 10 and slot 1 sends 30. The largest value, 180, fits in
                // a byte.
                a.SendInput(0, tick, new byte[] { (byte)tick }, InputFlags.Repeatable, default);
                b.SendInput(1, tick, new byte[] { (byte)(tick * 3) }, InputFlags.Repeatable, default);
                network.Advance(TimeSpan.FromMilliseconds(16));
                a.Poll(inbox, tick);
            }
            return string.Join(";", inbox.Received);
        }

        Assert.Equal(Run(5), Run(5));
        // Catches a seed that is ignored, which the equality above would not notice.
        Assert.NotEqual(Run(5), Run(6));
    }
}
