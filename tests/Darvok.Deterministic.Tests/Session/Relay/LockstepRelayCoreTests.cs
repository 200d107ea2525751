using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Relay;

namespace Darvok.Deterministic.Tests.Session.Relay;

public class LockstepRelayCoreTests
{
    /// <summary>A hair over one tick of host time, so that n of them make n ticks of the relay's clock.</summary>
    private static readonly long Tick = TimeSpan.TicksPerSecond / 60 + 1;

    /// <summary>Writes what the relay emits as short text lines.</summary>
    private sealed class Recorder : ILockstepRelaySink
    {
        public List<string> Lines { get; } = new();

        public void OnBatchStart(int relayTick) => Lines.Add($"batch @{relayTick}");

        public void OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message) => Lines.Add($"{tick}/{slot} data {message.Length}");

        public void OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks) =>
            Lines.Add($"{tick}/{slot} [{string.Join(",", input.ToArray())}] {flags}{(command.Length > 0 ? $" cmd {command.Length}" : "")} lead {arrivalLeadTicks?.ToString() ?? "-"}");

        public void OnBatchEnd() => Lines.Add("end");
    }

    /// <summary>Counts what it is given and keeps nothing.</summary>
    private sealed class Counter : ILockstepRelaySink
    {
        public int Records;

        public void OnBatchStart(int relayTick)
        {
        }

        public void OnPlayerData(int tick, int slot, ReadOnlySpan<byte> message)
        {
        }

        public void OnConfirmed(int tick, int slot, ReadOnlySpan<byte> input, InputFlags flags, ReadOnlySpan<byte> command, int? arrivalLeadTicks) => Records++;

        public void OnBatchEnd()
        {
        }
    }

    private static LockstepRelayCore Relay(int players = 3, int tolerance = 2)
    {
        var relay = new LockstepRelayCore(new LockstepRelaySettings { PlayerCount = players, ToleranceTicks = tolerance });
        relay.SetPresent(0, true);
        relay.SetPresent(1, true);
        return relay;
    }

    [Fact]
    public void The_clock_waits_for_every_present_slot_then_confirms_each_tick_at_its_own_time_with_what_it_has()
    {
        var relay = Relay();
        var sink = new Recorder();
        relay.SubmitInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default, now: 0);
        relay.SubmitInput(0, 2, new byte[] { 2 }, InputFlags.Repeatable | InputFlags.Command, new byte[] { 7, 7 }, now: 0);
        Assert.Equal(0, relay.Advance(10 * Tick, sink));
        Assert.False(relay.ClockStarted);

        // Slot 1's first record, for tick 1, arrives at 10 ticks of host time: the clock starts there.
        relay.SubmitPlayerData(1, new byte[] { 9, 9, 9, 9, 9 });
        relay.SubmitInput(1, 1, new byte[] { 5 }, InputFlags.Repeatable, default, now: 10 * Tick);
        Assert.Equal(1, relay.Advance(10 * Tick, sink));
        // Tick 2 lacks slot 1: it waits for the clock to reach 2 + the tolerance of 2.
        Assert.Equal(0, relay.Advance(13 * Tick, sink));
        Assert.Equal(1, relay.Advance(14 * Tick, sink));
        // Tick 3 nobody sent: slot 0 and slot 1 repeat, neither with tick 2's command.
        Assert.Equal(1, relay.Advance(15 * Tick, sink));
        // Too late for tick 2: dropped.
        Assert.False(relay.SubmitInput(1, 2, new byte[] { 6 }, InputFlags.Repeatable, default, now: 15 * Tick));

        Assert.Equal(new[]
        {
            "batch @0", "1/1 data 5", "1/0 [1] Repeatable lead 1", "1/1 [5] Repeatable lead 1", "1/2 [] PlayerNotPresent lead -", "end",
            "batch @4", "2/0 [2] Repeatable, Command cmd 2 lead 2", "2/1 [5] Repeatable lead -", "2/2 [] PlayerNotPresent lead -", "end",
            "batch @5", "3/0 [2] Repeatable lead -", "3/1 [5] Repeatable lead -", "3/2 [] PlayerNotPresent lead -", "end",
        }, sink.Lines);
    }

    [Fact]
    public void Without_deadlines_only_complete_ticks_are_confirmed_and_the_overdue_ones_wait_for_the_next_advance()
    {
        var relay = Relay(players: 2);
        var sink = new Counter();
        relay.SubmitInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default, now: 0);
        relay.SubmitInput(1, 1, new byte[] { 1 }, InputFlags.Repeatable, default, now: 0);
        Assert.Equal(1, relay.Advance(0, sink));
        // The host was held up for 20 ticks: slot 0's records of ticks 2 and 3 are read first;
        // slot 1's wait in the host's queue, so the overdue ticks are not confirmed yet.
        relay.SubmitInput(0, 2, new byte[] { 2 }, InputFlags.Repeatable, default, now: 20 * Tick);
        relay.SubmitInput(0, 3, new byte[] { 3 }, InputFlags.Repeatable, default, now: 20 * Tick);
        Assert.Equal(0, relay.Advance(20 * Tick, sink, deadlines: false));
        relay.SubmitInput(1, 2, new byte[] { 2 }, InputFlags.Repeatable, default, now: 20 * Tick);
        Assert.Equal(1, relay.Advance(20 * Tick, sink, deadlines: false));
        Assert.Equal(3, relay.NextTick);
        // Once the queue is read, the deadlines hold again: tick 3 and every overdue tick after it.
        Assert.Equal(16, relay.Advance(20 * Tick, sink));
        Assert.Equal(19, relay.NextTick);
    }

    [Fact]
    public void A_slot_that_never_sends_holds_the_clock_only_for_the_start_wait_and_a_gone_slot_is_not_present()
    {
        var relay = new LockstepRelayCore(new LockstepRelaySettings { PlayerCount = 2, ToleranceTicks = 1, StartWaitTicks = 30 });
        relay.SetPresent(0, true);
        relay.SetPresent(1, true);
        var sink = new Recorder();
        relay.SubmitInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default, now: 0);
        Assert.Equal(0, relay.Advance(29 * Tick, sink));
        // Started at 30, the clock is at tick 2 at 32: ticks 1 (tolerance 1) is due.
        Assert.Equal(1, relay.Advance(32 * Tick, sink));
        Assert.Equal(2, relay.ClockTick(32 * Tick));
        Assert.Contains("1/1 [] None lead -", sink.Lines);

        relay.SetPresent(1, false);
        relay.SubmitInput(0, 2, new byte[] { 3 }, InputFlags.Repeatable, default, now: 32 * Tick);
        // Every present slot is in: confirmed at once.
        Assert.Equal(1, relay.Advance(32 * Tick, sink));
        Assert.Contains("2/1 [] PlayerNotPresent lead -", sink.Lines);
    }

    [Fact]
    public void The_first_record_for_a_tick_is_kept_and_oversized_parts_are_cut_the_same_for_everyone()
    {
        var relay = new LockstepRelayCore(new LockstepRelaySettings { PlayerCount = 1, MaxInputBytes = 4, MaxCommandBytes = 2, WindowTicks = 8 });
        relay.SetPresent(0, true);
        var sink = new Recorder();
        Assert.True(relay.SubmitInput(0, 1, new byte[] { 1 }, InputFlags.Repeatable, default, 0));
        Assert.False(relay.SubmitInput(0, 1, new byte[] { 2 }, InputFlags.Repeatable, default, 0));
        Assert.True(relay.SubmitInput(0, 2, new byte[9], InputFlags.Repeatable, default, 0));
        Assert.True(relay.SubmitInput(0, 3, new byte[] { 3 }, InputFlags.Repeatable | InputFlags.Command, new byte[3], 0));
        Assert.False(relay.SubmitInput(0, 9, new byte[] { 4 }, InputFlags.Repeatable, default, 0));
        relay.Advance(0, sink);
        Assert.Equal(new[] { "batch @0", "1/0 [1] Repeatable lead 1", "2/0 [] Repeatable lead 2", "3/0 [3] Repeatable lead 3", "end" }, sink.Lines);
    }

    [Fact]
    public void Confirming_a_tick_allocates_nothing()
    {
        var relay = Relay(players: 4);
        relay.SetPresent(2, true);
        var sink = new Counter();
        var input = new byte[] { 1, 2, 3 };
        void Play(int from, int to)
        {
            for (int tick = from; tick <= to; tick++)
            {
                long now = tick * Tick;
                for (int slot = 0; slot < 3; slot++)
                {
                    relay.SubmitInput(slot, tick + 2, input, InputFlags.Repeatable, default, now);
                }
                relay.Advance(now, sink);
            }
        }

        Play(1, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(101, 1100);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Every record is in two ticks early, so each tick confirms as soon as its last record arrives.
        Assert.Equal(4 * 1102, sink.Records);
    }
}
