/*
 * Checks how raw player messages become player data records on a frame. Each case hands bytes to
 * Tick, which stores them by slot and has the frame decode them before the systems run. The
 * results show up in the slot's record, in the signals a Recorder system collects, in the log and
 * in the robots present.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class PlayerDataIntakeTests
{
    private sealed class Recorder : SystemBase, ISignalOnPlayerDataSet
    {
        public List<int> Slots { get; } = new();
        /// <summary>
        /// The default of -1 matches no slot, so the handler throws only when a test asks for it.
        /// </summary>
        public int FailOnSlot { get; set; } = -1;

        public void OnPlayerDataSet(FrameBase frame, PlayerSlot player)
        {
            // Recorded before the throw, so a failing slot still appears in Slots.
            Slots.Add(player.Index);
            if (player.Index == FailOnSlot)
            {
                throw new InvalidOperationException("handler broke");
            }
        }
    }

    [Fact]
    public void The_actor_number_comes_from_the_last_four_bytes_and_the_raw_bytes_are_kept()
    {
        var match = new MatchFixture();
        // All four bytes of the number differ, so reading them in the wrong order would give
        // another value.
        var message = MatchFixture.Message(MatchFixture.Player(1), 0x01020304);
        match.Tick(new() { [1] = message });

        var record = Assert.IsType<RuntimePlayerData>(match.Frame.GetPlayerDataRecord(1));
        Assert.Equal(0x01020304, record.ActorId);
        Assert.Equal(message, record.Data);
        Assert.Equal("P1", record.Player.Nickname);
    }

    [Fact]
    public void Changed_slots_are_signalled_in_ascending_order_and_a_failing_handler_does_not_stop_the_rest()
    {
        var recorder = new Recorder { FailOnSlot = 0 };
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, StartPositions = 3, ExtraSystems = [recorder] });
        // Capture has to start before the tick, on the thread that runs it, or the handler's error
        // is not collected.
        using var log = TestLog.Capture();
        match.Tick(new()
        {
            [2] = MatchFixture.Message(MatchFixture.Player(2), 3),
            [0] = MatchFixture.Message(MatchFixture.Player(0), 1),
        });

        // Slot 1 sent nothing and gets no signal. Slot 2 follows even though the handler threw for
        // slot 0.
        Assert.Equal(new[] { 0, 2 }, recorder.Slots);
        Assert.Single(log.Errors, e => e.Contains("slot 0"));
        Assert.Equal(2, match.Robots().Count());
    }

    [Fact]
    public void A_message_that_does_not_decode_keeps_the_earlier_data_silently()
    {
        var recorder = new Recorder();
        var match = new MatchFixture(new MatchOptions { ExtraSystems = [recorder] });
        match.Tick(new() { [0] = MatchFixture.Message(MatchFixture.Player(0), 7) });
        var before = match.Frame.GetPlayerDataRecord(0);

        // Opened after the good message, so the log covers only the tick with the bad ones. Slot
        // 1's two bytes are too short even for the four-byte actor number.
        using var log = TestLog.Capture();
        match.Tick(new() { [0] = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], [1] = [1, 2] });

        // Same compares references: the earlier record itself stays in place, not an equal new
        // one.
        Assert.Same(before, match.Frame.GetPlayerDataRecord(0));
        Assert.Null(match.Frame.GetPlayerDataRecord(1));
        Assert.Equal(new[] { 0 }, recorder.Slots);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Data_on_a_tick_whose_input_carries_a_command_is_skipped()
    {
        var match = new MatchFixture();
        // No command object is passed; the input flag alone makes the frame skip the data.
        match.Tick(
            new() { [0] = MatchFixture.Message(MatchFixture.Player(0), 7) },
            flags: new() { [0] = Frame.INPUT_FLAG_COMMAND });
        Assert.Null(match.Frame.GetPlayerDataRecord(0));
        Assert.Empty(match.Robots());
    }

    [Fact]
    public void A_frame_copied_before_the_data_arrived_keeps_its_own_view()
    {
        var match = new MatchFixture();
        // Both frames share one context, so this shows that player data belongs to the frame and
        // that a later arrival does not leak into an earlier copy.
        var earlier = match.NewFrame();
        earlier.CopyFrom(match.Frame);
        match.Join(MatchFixture.Player(0));
        Assert.NotNull(match.Frame.GetPlayerData(0));
        Assert.Null(earlier.GetPlayerData(0));
    }
}
