/*
 * Tests prediction and rollback in a single runner whose remote confirmations are scripted by
 * hand. Unconfirmed remote input is predicted by repeating the last confirmed record. When a
 * different record arrives, Poll goes back and simulates again up to the same predicted tick. The
 * main method of proof is to compare checksums with a second runner that had the confirmations
 * before it simulated and so never rolled back. Further tests cover system switches, commands,
 * player data and checksum reports.
 */
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionPredictionTests
{
    private static readonly byte[] Idle = TestInput.Bytes(0, 0, 0);

    [Fact]
    public void Remote_slots_are_predicted_with_their_last_confirmed_input_and_a_prediction_that_holds_is_kept()
    {
        // The local X value is the tick number, so reading 4 from the predicted frame shows that
        // it holds the input of tick 4 itself and not a repeat.
        var script = new TwoPlayerScript(local: tick => TestInput.Bytes((sbyte)tick, 0, 0));
        script.Confirm(1, 1, TestInput.Bytes(5, -3, 0));
        script.Runner.Ticks(4);
        var predicted = script.Runner.Predicted();
        Assert.Equal(4, predicted.Number);
        Assert.Equal((5, -3), (predicted.Input(1).X, predicted.Input(1).Y));
        Assert.Equal(4, predicted.Input(0).X);
        Assert.Equal(1, script.Runner.VerifiedFrame.Number);

        // The confirmed input equals the repeated one, so three ticks are verified without a
        // rollback.
        script.Confirm(2, 4, TestInput.Bytes(5, -3, 0));
        script.Poll();
        Assert.Equal(4, script.Runner.VerifiedFrame.Number);
        Assert.Equal(0, script.Runner.Rollbacks);
        // Both frames are at tick 4 now, so their whole state can be compared.
        Assert.Equal(script.Runner.VerifiedFrame.CalculateChecksum(), script.Runner.PredictedFrame.CalculateChecksum());
    }

    [Fact]
    public void After_a_rollback_the_predicted_frame_equals_one_predicted_from_the_corrected_input()
    {
        // Both scripts get identical local input and player data; the only difference is when they
        // learn of slot 1's moves.
        var late = new TwoPlayerScript(local: tick => TestInput.Bytes(1, (sbyte)(tick % 3), 0));
        var early = new TwoPlayerScript(local: tick => TestInput.Bytes(1, (sbyte)(tick % 3), 0));
        foreach (var script in new[] { late, early })
        {
            script.Transport.PlayerData(1, 0, TestPlayerData.Message(0, 1));
            script.Transport.PlayerData(1, 1, TestPlayerData.Message(4, 2));
            script.Confirm(1, 1, Idle);
        }
        // One peer learns of slot 1's moves after predicting six ticks, the other before.
        late.Runner.Ticks(6);
        // The late runner had repeated Idle for ticks 2 to 6. It must go back to tick 2, use the
        // new input for 2 and 3, and repeat it for 4 to 6.
        late.Confirm(2, 3, TestInput.Bytes(-2, 7, 0));
        late.Poll();
        early.Confirm(2, 3, TestInput.Bytes(-2, 7, 0));
        early.Runner.Ticks(6);

        Assert.Equal(1, late.Runner.Rollbacks);
        Assert.Equal(0, early.Runner.Rollbacks);
        Assert.Equal(6, late.Runner.PredictedFrame.Number);
        Assert.Equal(5, late.Runner.PreviousPredictedFrame.Number);
        Assert.Equal(early.Runner.PredictedFrame.CalculateChecksum(), late.Runner.PredictedFrame.CalculateChecksum());
        // The rollback has to rebuild the previous predicted frame as well as the newest; a stale
        // one would still hold the wrong input's result.
        Assert.Equal(early.Runner.PreviousPredictedFrame.CalculateChecksum(), late.Runner.PreviousPredictedFrame.CalculateChecksum());
        Assert.Equal(3, late.Runner.VerifiedFrame.Number);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_confirmations_arriving_late_the_prediction_is_always_the_one_a_runner_that_knew_them_all_along_makes(int seed)
    {
        var random = new System.Random(seed);
        // Index 0 stays unused because ticks start at 1. The records reach tick 159, beyond the
        // 149 ticks that the loop simulates.
        var remote = new byte[160][];
        var current = TestInput.Bytes(0, 0, 0);
        for (int tick = 1; tick < remote.Length; tick++)
        {
            // The input changes in about one tick of four and otherwise repeats, so the run mixes
            // predictions that hold with ones that fail.
            if (random.Next(4) == 0)
            {
                current = TestInput.Bytes((sbyte)random.Next(-3, 4), (sbyte)random.Next(-3, 4), (byte)random.Next(4));
            }
            remote[tick] = current;
        }
        static byte[] Local(int tick) => TestInput.Bytes((sbyte)(tick / 7 % 3), 1, (byte)(tick % 11 == 0 ? TestInput.BUTTON : 0));

        // The window of 12 is wider than the largest delay of 9 ticks, so waiting for slot 1 does
        // not hold the clock back.
        var late = new TwoPlayerScript(Local, window: 12);
        late.Transport.PlayerData(1, 1, TestPlayerData.Message(5, 2));
        late.Transport.PlayerData(2, 0, TestPlayerData.Message(1, 1));
        int confirmedTo = 0;
        for (int step = 1; step < 150; step++)
        {
            late.Runner.Ticks(1);
            // Slot 1's records arrive in order, 0 to 9 ticks behind the clock.
            int upTo = System.Math.Max(confirmedTo, late.Runner.PredictedFrame.Number - random.Next(10));
            for (int tick = confirmedTo + 1; tick <= upTo; tick++)
            {
                late.Transport.Confirm(tick, 1, remote[tick]);
            }
            confirmedTo = upTo;
            late.Poll();
            // The comparison runner starts from tick 1 each time, so it is built only at every
            // tenth step.
            if (step % 10 != 0)
            {
                continue;
            }

            var early = new TwoPlayerScript(Local, window: 12);
            early.Transport.PlayerData(1, 1, TestPlayerData.Message(5, 2));
            early.Transport.PlayerData(2, 0, TestPlayerData.Message(1, 1));
            // Everything the late runner knows by now is handed over before the first tick is
            // simulated, which is why this runner must show no rollback.
            for (int tick = 1; tick <= confirmedTo; tick++)
            {
                early.Transport.Confirm(tick, 1, remote[tick]);
            }
            early.Runner.Ticks(late.Runner.PredictedFrame.Number);
            Assert.Equal(late.Runner.PredictedFrame.Number, early.Runner.PredictedFrame.Number);
            Assert.Equal(late.Runner.VerifiedFrame.Number, early.Runner.VerifiedFrame.Number);
            Assert.Equal(0, early.Runner.Rollbacks);
            Assert.Equal(early.Runner.PredictedFrame.CalculateChecksum(), late.Runner.PredictedFrame.CalculateChecksum());
            Assert.Equal(early.Runner.PreviousPredictedFrame.CalculateChecksum(), late.Runner.PreviousPredictedFrame.CalculateChecksum());
        }
        // Makes sure that the late runner was really corrected several times; otherwise equal
        // checksums would prove little.
        Assert.True(late.Runner.Rollbacks > 5);
    }

    [Fact]
    public void A_system_disabled_in_a_tick_is_disabled_again_in_every_resimulation_and_stays_disabled()
    {
        var script = new TwoPlayerScript(local: tick => TestInput.Bytes(0, 0, tick == 4 ? TestInput.STOP_COUNTER : (byte)0));
        script.Confirm(1, 1, Idle);
        script.Runner.Ticks(6);
        Assert.False(script.Runner.PredictedFrame.IsSystemEnabled<CounterSystem>());

        // This and the next confirmation each differ from the repeated input, so both cause a
        // rollback to before tick 4. The system is enabled again there, and the simulation has to
        // disable it anew.
        script.Confirm(2, 2, TestInput.Bytes(3, 0, 0));
        script.Poll();
        script.Confirm(3, 3, TestInput.Bytes(2, 0, 0));
        script.Poll();
        Assert.Equal(2, script.Runner.Rollbacks);
        Assert.False(script.Runner.PredictedFrame.IsSystemEnabled<CounterSystem>());
        // The counter ran in ticks 1 to 3 only, which gives 3, the same value that the stopped
        // event carries.
        Assert.Equal(3, script.Runner.Predicted().Counter);

        script.Runner.Ticks(4);
        script.Confirm(4, 10, TestInput.Bytes(2, 0, 0));
        script.Poll();
        Assert.Equal(10, script.Runner.VerifiedFrame.Number);
        Assert.False(script.Runner.VerifiedFrame.IsSystemEnabled<CounterSystem>());
        Assert.Equal(3, script.Runner.Verified().Counter);
        // On no frame, predicted or verified, did the counter run from tick 4 on.
        Assert.DoesNotContain(script.Game.CounterRuns, run => run.Tick >= 4);
        // Shows that predicted runs are recorded at all; without it, the check above could pass on
        // an empty list.
        Assert.Contains(script.Game.CounterRuns, run => run.Tick == 3 && !run.Verified);
        Assert.Equal(new[] { "Predicted stopped 3@4" }, script.Events.All);
        Assert.Equal(new[] { "Confirmed stopped 3@4" }, script.Events.VerifiedOnly);
    }

    [Fact]
    public void A_local_command_is_applied_at_once_and_its_confirmation_is_no_misprediction()
    {
        var script = new TwoPlayerScript();
        script.Confirm(1, 1, Idle);
        script.Runner.Ticks(1);
        // One tick has been simulated, so the command travels with the input of tick 2.
        script.Runner.SendCommand(0, new PingCommand { Value = 3 });
        script.Runner.Ticks(3);
        var sent = script.Transport.SentInput.Single(s => s.Command.Length > 0);
        Assert.Equal(2, sent.Tick);
        Assert.Equal(InputFlags.Repeatable | InputFlags.Command, sent.Flags);
        // Four ticks count 4, and the ping of value 3 accounts for the other 3000. Applying it
        // twice or not at all would show here.
        Assert.Equal(3004, script.Runner.Predicted().Counter);

        script.Confirm(2, 4, Idle);
        script.Poll();
        Assert.Equal(0, script.Runner.Rollbacks);
        Assert.Equal(new[] { "Predicted ping 3@2" }, script.Events.All);
        Assert.Equal(new[] { "Confirmed ping 3@2" }, script.Events.VerifiedOnly);
        Assert.Equal(3004, script.Runner.Verified().Counter);
    }

    [Fact]
    public void Player_data_goes_out_with_the_actor_number_appended_little_endian()
    {
        var transport = new ManualTransport();
        // Player data is sent from the started callback. The message must be the encoded data
        // followed by the actor number, which is 7 in this session.
        var runner = Sessions.Start(transport, started: r => r.SendPlayerData(0, TestPlayerData.Encode(12)));
        var (slot, message) = Assert.Single(transport.SentPlayerData);
        Assert.Equal(0, slot);
        Assert.Equal(TestPlayerData.Message(12, 7), message);
        // Slot 1 is not local to this runner, so sending data or commands for it is refused with
        // an exception.
        Assert.Throws<ArgumentException>(() => runner.SendPlayerData(1, new byte[] { 1 }));
        Assert.Throws<ArgumentException>(() => runner.SendCommand(1, new PingCommand()));
    }

    [Fact]
    public void Verified_checksums_go_to_the_transport_at_the_interval_and_a_reported_mismatch_reaches_the_callback()
    {
        // The echo returns local input as confirmed, so with a single player each tick is verified
        // without scripted confirmations.
        var transport = new ManualTransport { EchoLocalInput = true };
        var game = new TestGame();
        var mismatches = new List<int>();
        var runner = Sessions.Start(transport, game, playerCount: 1, checksumInterval: 5, mismatch: (_, tick) => mismatches.Add(tick));
        runner.Ticks(12);
        // At an interval of 5, twelve ticks reach 5 and 10; 15 is still ahead.
        Assert.Equal(new[] { 5, 10 }, transport.SentChecksums.Select(c => c.Tick));
        Assert.Equal(game.Checksums, transport.SentChecksums);
        transport.Mismatch(10);
        // The callback is checked after one more tick, which gives the runner a chance to pick up
        // the report.
        runner.Ticks(1);
        Assert.Equal(new[] { 10 }, mismatches);
    }
}
