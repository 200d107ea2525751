/*
 * Drives a session runner through scripted input confirmations and checks what kind of event
 * delivery reaches its listeners, and how often. Most tests simulate ticks with Ticks, hand in
 * slot 1's records with Confirm, and then call Poll, which verifies ticks and simulates again
 * where a prediction was wrong. The script's event log keeps two lists, one of a listener that
 * also hears predictions and one of a listener that hears only verified ticks. An entry such as
 * "Predicted down 0@3" reads as kind, event, slot and tick.
 */
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionEventDeliveryTests
{
    private static readonly byte[] Idle = TestInput.Bytes(0, 0, 0);
    private static readonly byte[] Down = TestInput.Bytes(0, 0, TestInput.BUTTON);

    [Fact]
    public void A_predicted_event_is_delivered_once_however_often_its_tick_is_simulated()
    {
        // The button is held for two ticks and the event is raised in each of them, so the
        // expected lists hold two entries per listener.
        var script = new TwoPlayerScript(local: tick => tick is 3 or 4 ? Down : Idle);
        script.Confirm(1, 1, Idle);
        script.Runner.Ticks(5);
        Assert.Equal(new[] { "Predicted down 0@3", "Predicted down 0@4" }, script.Events.All);

        // Slot 1 moved in tick 2: ticks 2 to 5 are simulated again and raise the same presses.
        script.Confirm(2, 2, TestInput.Bytes(1, 0, 0));
        script.Poll();
        Assert.Equal(1, script.Runner.Rollbacks);
        Assert.Equal(new[] { "Predicted down 0@3", "Predicted down 0@4" }, script.Events.All);
        Assert.Empty(script.Events.VerifiedOnly);

        // This repeats tick 2's input, so the predictions for ticks 3 to 5 hold. Verifying them
        // adds nothing for the listener of predictions, while the other one now gets its first
        // entries.
        script.Confirm(3, 5, TestInput.Bytes(1, 0, 0));
        script.Poll();
        Assert.Equal(5, script.Runner.VerifiedFrame.Number);
        Assert.Equal(new[] { "Predicted down 0@3", "Predicted down 0@4" }, script.Events.All);
        Assert.Equal(new[] { "Confirmed down 0@3", "Confirmed down 0@4" }, script.Events.VerifiedOnly);
    }

    [Fact]
    public void A_prediction_that_does_not_come_true_is_reported_cancelled()
    {
        var script = new TwoPlayerScript();
        // Tick 1 is confirmed before it is simulated, so its press arrives as Verified. Ticks 2 to
        // 4 repeat that last confirmed input and raise the press as Predicted.
        script.Confirm(1, 1, Down);
        script.Runner.Ticks(4);
        Assert.Equal(new[] { "Verified down 1@1", "Predicted down 1@2", "Predicted down 1@3", "Predicted down 1@4" }, script.Events.All);

        // Slot 1 let go in tick 2: the re-simulation raises nothing, and the verified ticks cancel.
        script.Confirm(2, 3, Idle);
        script.Poll();
        script.Confirm(4, 4, Idle);
        script.Poll();
        // The list is compared only after both polls, so it fixes the order of the cancellations
        // but not which poll brought each one.
        Assert.Equal(new[]
        {
            "Verified down 1@1", "Predicted down 1@2", "Predicted down 1@3", "Predicted down 1@4",
            "Cancelled down 1@2", "Cancelled down 1@3", "Cancelled down 1@4",
        }, script.Events.All);
        Assert.Equal(new[] { "Verified down 1@1" }, script.Events.VerifiedOnly);
    }

    [Fact]
    public void A_verified_only_event_arrives_once_when_its_tick_is_verified()
    {
        var script = new TwoPlayerScript();
        script.Runner.Ticks(5);
        // Player data for tick 3 arrives after tick 3 was predicted without it.
        script.Transport.PlayerData(3, 1, TestPlayerData.Message(9, 42));
        script.Confirm(1, 2, Idle);
        script.Poll();
        // The predicted frame already holds the robot while the log is still empty: tick 3 is not
        // verified, because slot 1 is confirmed only up to tick 2.
        Assert.Empty(script.Events.All);
        Assert.Equal(1, script.Runner.PredictedFrame.ComponentCount<TestRobot>());
        Assert.Equal(0, script.Runner.VerifiedFrame.ComponentCount<TestRobot>());

        script.Confirm(3, 5, Idle);
        script.Poll();
        // Running and verifying three more ticks shows that the announcement is not repeated
        // later.
        script.Runner.Ticks(3);
        script.Confirm(6, 8, Idle);
        script.Poll();
        Assert.Equal(new[] { "Verified spawned 1@3" }, script.Events.All);
        Assert.Equal(new[] { "Verified spawned 1@3" }, script.Events.VerifiedOnly);
        Assert.Equal(1, script.Runner.VerifiedFrame.ComponentCount<TestRobot>());
        var record = script.Runner.VerifiedFrame.GetPlayerDataRecord(1)!;
        Assert.Equal(42, record.ActorId);
        Assert.Equal(9, ((TestPlayerData)record.Decoded!).StartX);
    }

    [Fact]
    public void Offline_events_are_delivered_once_as_verified()
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1,
            input: (_, tick, buffer) => TestInput.Write(buffer, 0, 0, tick == 2 ? TestInput.BUTTON : (byte)0));
        var log = new EventLog(runner);
        runner.Ticks(4);
        Assert.Equal(new[] { "Verified down 0@2" }, log.All);
        Assert.Equal(new[] { "Verified down 0@2" }, log.VerifiedOnly);
    }

    [Fact]
    public void Unsubscribing_an_owner_silences_all_its_listeners()
    {
        var script = new TwoPlayerScript();
        script.Confirm(1, 1, Down);
        script.Runner.Ticks(1);
        // The owner object is the key for removal. The verified-only listener keeps receiving tick
        // 2, so it is not covered by this owner.
        script.Runner.Events.UnsubscribeAll(script.Events.AllOwner);
        script.Confirm(2, 2, Down);
        script.Runner.Ticks(1);
        Assert.Equal(new[] { "Verified down 1@1" }, script.Events.All);
        Assert.Equal(new[] { "Verified down 1@1", "Verified down 1@2" }, script.Events.VerifiedOnly);
    }

    [Fact]
    public void Verification_delivers_again_only_what_the_predictions_missed()
    {
        var script = new TwoPlayerScript();
        var seen = new List<EventDeliveryKind>();
        script.Runner.Events.Subscribe(this, (in PingedEvent _, EventDelivery d) => seen.Add(d.Kind));
        script.Runner.SendCommand(0, new PingCommand { Value = 1 });
        script.Runner.Ticks(1);
        // The local ping was predicted; the remote one, confirmed in the same tick, was not.
        script.Transport.Confirm(1, 1, Idle, command: script.Runner.Context.Commands.ToBytes(new PingCommand { Value = 1 }));
        script.Poll();
        // Both pings carry the value 1 in tick 1, so one prediction must account for just one of
        // them; the second still has to be delivered, as Verified.
        Assert.Equal(new[] { EventDeliveryKind.Predicted, EventDeliveryKind.Verified }, seen);
    }
}
