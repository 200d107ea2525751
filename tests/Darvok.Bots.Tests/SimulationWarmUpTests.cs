using Darvok.Bots.WarmUp;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Bots.Tests;

/// <summary>The throwaway warm-up match: it never changes a real match, and it stops when told or when its time is up.</summary>
public class SimulationWarmUpTests
{
    private static readonly TimeSpan Millisecond = TimeSpan.FromTicks(TimeSpan.TicksPerMillisecond);

    // A clock that moves a millisecond each time it is read: the warm-up's stops become exact.
    private static Func<TimeSpan> SteppingClock()
    {
        var now = TimeSpan.Zero;
        return () => now += Millisecond;
    }

    // Checksums of a real bot match every 100 ticks, long enough for shots, deaths and respawns.
    private static ulong[] PlayMatch()
    {
        const int players = 8;
        var frame = BotMatchFrames.Create(GameContent.Load(), "Courtyard", players, 5);
        frame.Number = 1;
        BotMatchFrames.Join(frame, players);
        var brains = Enumerable.Range(0, players).Select(s => new BotBrain(s, 5)).ToArray();
        var checksums = new ulong[10];
        for (int i = 0; i < checksums.Length * 100; i++)
        {
            frame.Number++;
            foreach (var brain in brains)
            {
                frame.SetPlayerInput(brain.Slot, brain.Think(frame, frame.Number));
            }
            frame.UpdateSystems();
            if ((i + 1) % 100 == 0)
            {
                checksums[i / 100] = frame.CalculateChecksum();
            }
        }
        Assert.Equal(EGameplayState.InProgress, frame.GetSingleton<Gameplay>().State);
        return checksums;
    }

    [Fact]
    public async Task A_match_is_bit_identical_after_a_warm_up_on_its_thread_and_beside_one_on_another()
    {
        var before = PlayMatch();

        var report = SimulationWarmUp.Run(SteppingClock(), 1000 * Millisecond, CancellationToken.None);
        Assert.True(report.Rollbacks > 0, $"the warm-up re-simulated nothing in {report.Ticks} ticks");
        Assert.True(report.RollbacksAgreed);
        Assert.Equal(before, PlayMatch());

        using var stop = new CancellationTokenSource();
        var beside = SimulationWarmUp.Start(() => TimeSpan.Zero, TimeSpan.FromMinutes(1), stop.Token);
        var during = PlayMatch();
        stop.Cancel();
        await beside.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(before, during);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(60)]
    public void A_warm_up_stops_at_its_budget_within_a_tick(int budgetMilliseconds)
    {
        var report = SimulationWarmUp.Run(SteppingClock(), budgetMilliseconds * Millisecond, CancellationToken.None);

        Assert.Equal(SimulationWarmUpEnd.Deadline, report.End);
        // The clock is read a few times a tick and moves with every read.
        Assert.InRange(report.Ticks, 0, budgetMilliseconds);
        Assert.InRange(report.Elapsed, budgetMilliseconds * Millisecond, (budgetMilliseconds + 5) * Millisecond);
    }

    [Fact]
    public async Task A_cancelled_warm_up_plays_nothing_and_one_cancelled_while_running_stops()
    {
        var never = SimulationWarmUp.Run(SteppingClock(), TimeSpan.FromMinutes(1), new CancellationToken(canceled: true));
        Assert.Equal(SimulationWarmUpEnd.Cancelled, never.End);
        Assert.Equal(0, never.Ticks);

        using var stop = new CancellationTokenSource();
        // A clock that stands still: only the cancellation can end it.
        var running = SimulationWarmUp.Start(() => TimeSpan.Zero, TimeSpan.FromMinutes(1), stop.Token);
        stop.CancelAfter(TimeSpan.FromMilliseconds(50));
        var report = await running.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(SimulationWarmUpEnd.Cancelled, report.End);
    }
}
