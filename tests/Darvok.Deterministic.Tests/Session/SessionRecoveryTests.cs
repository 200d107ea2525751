/*
 * Tests how a runner recovers from confirmations that come too early, too late, twice or not at
 * all. The manual transport echoes slot 0's input, so verification depends only on the slot 1
 * records that a test supplies. Each test then looks at the ranges requested from the relay, the
 * verified tick and the recorded log messages.
 */
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionRecoveryTests
{
    private static readonly byte[] Remote = TestInput.Bytes(1, 1, 0);

    private static (SessionRunner Runner, ManualTransport Transport, LogRecorder Log) Start(int buffer = 600)
    {
        var transport = new ManualTransport { EchoLocalInput = true };
        var log = new LogRecorder();
        var runner = Sessions.Start(transport, log: log, buffer: buffer);
        return (runner, transport, log);
    }

    [Fact]
    public void A_confirmation_past_the_input_buffer_is_asked_for_again_once_there_is_room_and_its_resend_completes_the_tick()
    {
        // With room for 12 ticks, a record for tick 14 cannot be kept at the start; it is logged
        // now and requested later.
        var (runner, transport, log) = Start(buffer: 12);
        transport.Confirm(14, 1, Remote);
        runner.Ticks(1);
        Assert.Contains("asked for again", Assert.Single(log.Entries).Message);

        for (int tick = 1; tick <= 11; tick++)
        {
            transport.Confirm(tick, 1, Remote);
        }
        runner.Ticks(10);
        transport.Confirm(12, 1, Remote);
        transport.Confirm(13, 1, Remote);
        runner.Ticks(2);
        Assert.Equal(13, runner.VerifiedFrame.Number);
        // The range has the same first and last tick because only tick 14 was turned away, and it
        // is requested once.
        Assert.Equal(new[] { (14, 14) }, transport.Requested);

        // The resend, twice over (as a second request's answer would be): the tick completes, the copy goes quietly.
        transport.Confirm(14, 1, Remote);
        transport.Confirm(14, 1, Remote);
        transport.Confirm(15, 1, Remote);
        runner.Ticks(2);
        Assert.Equal(15, runner.VerifiedFrame.Number);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_confirmation_the_relay_sent_long_ago_is_asked_for_again_at_most_once_a_second()
    {
        var (runner, transport, log) = Start();
        // The gap at tick 5 stops verification at tick 4, although ticks 6 to 40 are there.
        for (int tick = 1; tick <= 40; tick++)
        {
            if (tick != 5)
            {
                transport.Confirm(tick, 1, Remote);
            }
        }
        // The relay is 35 ticks past tick 5, less than the 60 that make a second, so nothing is
        // requested yet.
        transport.RelayClock(40);
        runner.Ticks(10);
        Assert.Empty(transport.Requested);

        // The relay's clock is more than a second past tick 5 and it has not come.
        transport.RelayClock(70);
        runner.Ticks(1);
        // Up to where the relay's clock is: everything it may have sent since.
        Assert.Equal(new[] { (5, 70) }, transport.Requested);
        // After 58 further ticks the second since the first request is not over; two more make it
        // 60 and allow the next request.
        runner.Ticks(58);
        Assert.Single(transport.Requested);
        runner.Ticks(2);
        Assert.Equal(2, transport.Requested.Count);
        Assert.All(log.Entries, e => Assert.Contains("tick 5 is overdue", e.Message));
        Assert.Equal(4, runner.VerifiedFrame.Number);
    }

    [Fact]
    public void A_condition_repeated_with_every_packet_is_logged_once_a_second_with_a_count()
    {
        var (runner, transport, log) = Start();
        for (int tick = 1; tick <= 3; tick++)
        {
            transport.Confirm(tick, 1, Remote);
        }
        runner.Ticks(3);
        // Of these 50 copies the first is logged at once and the other 49 are only counted.
        for (int i = 0; i < 50; i++)
        {
            transport.Confirm(2, 1, Remote);
        }
        runner.Ticks(1);
        Assert.Contains("tick 3 is verified already", Assert.Single(log.Entries).Message);

        for (int i = 0; i < 20; i++)
        {
            transport.Confirm(1, 1, Remote);
        }
        runner.Ticks(61);
        // The second is over, so this copy is logged and carries the count so far: 49 + 20 = 69.
        transport.Confirm(1, 1, Remote);
        runner.Ticks(1);
        Assert.Equal(2, log.Entries.Count);
        Assert.EndsWith("(69 more like this in the last second)", log.Entries[1].Message);

        transport.Confirm(1, 1, Remote);
        runner.Ticks(1);
        // The last copy was only counted, and shutting down writes out that remaining count so
        // that it is not lost.
        runner.Shutdown();
        Assert.Equal(3, log.Entries.Count);
        Assert.Equal("1 more of: a verified tick.", log.Entries[2].Message);
    }
}
