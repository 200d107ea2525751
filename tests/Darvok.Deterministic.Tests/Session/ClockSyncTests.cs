using Darvok.Deterministic.Session;

namespace Darvok.Deterministic.Tests.Session;

public class ClockSyncTests
{
    private const long Tick = 1000;

    /// <summary>Ticks 1 to 10 sent on time and confirmed one tick early, then tick 11 sent <paramref name="delayTicks"/> late.</summary>
    private static ClockSync After(long delayTicks, int? lastLead)
    {
        var sync = new ClockSync(Tick, rows: 64);
        for (int tick = 1; tick <= 10; tick++)
        {
            sync.Sent(tick, tick * Tick);
            sync.Arrival(tick, 1, tick * Tick);
        }
        sync.Sent(11, 11 * Tick, delayTicks * Tick);
        sync.Arrival(11, lastLead, 11 * Tick);
        return sync;
    }

    [Theory]
    // A frame a little late is the clock's to make up for: the miss moves it ahead.
    [InlineData(2, 4)]
    // A stall of the host explains the miss: the clock stays where it was.
    [InlineData(30, 0)]
    public void A_record_missed_after_a_late_frame_moves_the_clock_only_for_what_a_frame_rate_explains(long delayTicks, long neededTicks)
    {
        var sync = After(delayTicks, lastLead: null);
        Assert.Equal(neededTicks * Tick, sync.Needed());
        Assert.Equal(11, sync.OwnConfirmed);
        Assert.Equal(10, sync.OwnOnTime);
        Assert.Equal(delayTicks > ClockSync.SENT_LATE_TICKS ? 1 : 0, sync.OwnSentLate);
        Assert.Equal(0, sync.OwnSentLateOnTime);
    }

    [Fact]
    public void A_record_sent_late_that_still_made_it_counts_as_late_and_on_time()
    {
        var sync = After(3, lastLead: 0);
        Assert.Equal(1, sync.OwnSentLate);
        Assert.Equal(1, sync.OwnSentLateOnTime);
        Assert.Equal(3 * Tick, sync.MaxSendDelay);
    }
}
