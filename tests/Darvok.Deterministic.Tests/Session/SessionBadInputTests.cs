/*
 * Feeds malformed, late, duplicate or misaddressed items to a running session and checks that each
 * leaves one log entry and does not disturb the match. Play runs the same twelve-tick script with
 * or without a bad item, and most tests compare the final checksums of two such runs. The script
 * and the item table depend on each other: the items are aimed at the moment when tick 4 is
 * verified and tick 5 is not.
 */
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionBadInputTests
{
    /// <summary>
    /// Slot 1's scripted input, a pure function of the tick so that two runs match. Tick 5 gives
    /// (1, 1, BUTTON), and tick 6 gives (2, 1, 0).
    /// </summary>
    private static byte[] Remote(int tick) => TestInput.Bytes((sbyte)(tick % 4), 1, (byte)(tick % 5 == 0 ? TestInput.BUTTON : 0));

    /// <summary>
    /// Each row holds a label, a text the log entry must contain, and the delivery itself. The
    /// duplicate for slot 0 carries (1, 2, 0), the values its provider wrote for tick 5, so even an
    /// identical repeat counts as a second confirmation. The second player-data message collides
    /// with the one Play delivers for tick 6.
    /// </summary>
    public static TheoryData<string, string, Action<ManualTransport>> BadItems => new()
    {
        { "input for a verified tick", "tick 4 is verified already", t => t.Confirm(2, 1, Remote(2)) },
        { "input for an unknown slot", "unknown slot 5", t => t.Confirm(5, 5, Remote(5)) },
        { "input for a negative slot", "unknown slot -1", t => t.Confirm(5, -1, Remote(5)) },
        { "a duplicate confirmation", "second confirmation of slot 0's input for tick 5", t => t.Confirm(5, 0, TestInput.Bytes(1, 2, 0)) },
        { "input far past the buffer", "ticks past the verified tick", t => t.Confirm(100_000, 1, Remote(1)) },
        { "player data that does not decode", "it does not decode", t => t.PlayerData(5, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }) },
        { "player data shorter than an actor number", "cannot hold the sender's actor number", t => t.PlayerData(5, 1, new byte[] { 1, 2 }) },
        { "player data for a verified tick", "tick 4 is verified already", t => t.PlayerData(3, 1, TestPlayerData.Message(1, 2)) },
        { "a second player-data message", "second player-data message", t => t.PlayerData(6, 0, TestPlayerData.Message(3, 7)) },
    };

    [Theory]
    [MemberData(nameof(BadItems))]
    public void Bad_input_is_logged_once_and_dropped_and_the_match_goes_on_unchanged(string _, string logged, Action<ManualTransport> bad)
    {
        var (clean, _) = Play(null);
        var (dirty, log) = Play(bad);

        // Exactly one entry is allowed, so a bad item may not set off further messages in later
        // updates.
        var entry = Assert.Single(log.Entries);
        Assert.Contains(logged, entry.Message);
        Assert.Equal(12, dirty.VerifiedFrame.Number);
        Assert.Equal(clean.VerifiedFrame.CalculateChecksum(), dirty.VerifiedFrame.CalculateChecksum());
    }

    [Fact]
    public void A_command_of_an_unknown_type_is_dropped_but_its_tick_is_kept()
    {
        var unknown = new byte[] { 0xFF, 0x7F, 0, 0 };
        var (clean, _) = Play(null);
        // The unknown command travels with slot 1's usual input for tick 5. Equal checksums
        // therefore show that the input was applied although the command was dropped. The scripted
        // confirmation is left out, as it would be a second one for that tick and add a log entry.
        var (dirty, log) = Play(t => t.Confirm(5, 1, Remote(5), command: unknown), confirmSlot1At5: false);
        Assert.Contains("command for tick 5", Assert.Single(log.Entries).Message);
        Assert.Equal(clean.VerifiedFrame.CalculateChecksum(), dirty.VerifiedFrame.CalculateChecksum());
    }

    [Fact]
    public void An_oversized_input_is_taken_as_an_empty_record_by_every_peer_alike()
    {
        var huge = new byte[500];
        // A non-zero first byte sets the content apart from plain zeros. The run must still match
        // one that was given an empty record.
        huge[0] = 9;
        var (a, logA) = Play(t => t.Confirm(5, 1, huge), confirmSlot1At5: false);
        var (b, _) = Play(t => t.Confirm(5, 1, Array.Empty<byte>()), confirmSlot1At5: false);
        Assert.Contains("taken as empty", Assert.Single(logA.Entries).Message);
        Assert.Equal(12, a.VerifiedFrame.Number);
        Assert.Equal(b.VerifiedFrame.CalculateChecksum(), a.VerifiedFrame.CalculateChecksum());
    }

    [Fact]
    public void A_failing_input_provider_sends_an_empty_record_and_is_logged()
    {
        var log = new LogRecorder();
        var transport = new ManualTransport();
        // The provider throws at tick 2 and reports zero bytes written at the others.
        var runner = Sessions.Start(transport, log: log, input: (_, tick, _) => tick == 2 ? throw new InvalidOperationException("pad unplugged") : 0);
        runner.Ticks(3);
        // Single also requires that tick 2 was sent exactly once, so the failure neither skips the
        // record nor repeats it.
        Assert.Empty(transport.SentInput.Single(s => s.Tick == 2).Input);
        Assert.Contains("slot 0 at tick 2", Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// Twelve ticks with both slots confirmed, slot 0 by echo; player data for slot 0 at tick 6;
    /// the bad item is delivered after tick 4 is verified and before 5 is.
    /// </summary>
    private static (SessionRunner Runner, LogRecorder Log) Play(Action<ManualTransport>? bad, bool confirmSlot1At5 = true)
    {
        var log = new LogRecorder();
        var transport = new ManualTransport { EchoLocalInput = true };
        var runner = Sessions.Start(transport, log: log, input: (_, tick, buffer) => TestInput.Write(buffer, 1, (sbyte)(tick % 3), 0));
        for (int tick = 1; tick <= 3; tick++)
        {
            transport.Confirm(tick, 1, Remote(tick));
        }
        runner.Ticks(5);
        // The clock has run five ticks, but slot 1 is confirmed through tick 3, so verification
        // stops there.
        Assert.Equal(3, runner.VerifiedFrame.Number);
        transport.Confirm(4, 1, Remote(4));
        transport.PlayerData(6, 0, TestPlayerData.Message(2, 7));
        // An update of zero time delivers what is queued without moving the clock, which verifies
        // tick 4 before the bad item arrives.
        runner.Update(TimeSpan.Zero);
        bad?.Invoke(transport);
        for (int tick = 5; tick <= 12; tick++)
        {
            if (tick != 5 || confirmSlot1At5)
            {
                transport.Confirm(tick, 1, Remote(tick));
            }
        }
        // Seven more ticks take the clock from 5 to 12, the last tick confirmed.
        runner.Ticks(7);
        return (runner, log);
    }
}
