/*
 * Checks the match clock from waiting through countdown and play to the end, by ticking a
 * MatchFixture and reading its Gameplay singleton. Most cases come down to exact tick counts,
 * which TicksToReach derives from the frame's DeltaTime, so they depend on which tick first adds
 * time to which clock. Join and StartMatch run ticks of their own, and these count too. The later
 * cases change the frame directly, through its number, verified flag or components, to reach
 * states that plain ticking would not give.
 */
using Darvok.Deterministic.Math;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class MatchClockTests
{
    // Ticks of DeltaTime (1/10 s, rounded down in fixed point) until a clock reaches the limit.
    private static int TicksToReach(MatchFixture match, Fixed64 limit) =>
        (int)((limit.RawValue + match.Frame.DeltaTime.RawValue - 1) / match.Frame.DeltaTime.RawValue);

    /// <summary>
    /// Only one of four expected players joins, so the countdown can come only from the zero
    /// waiting time. StateTime is zero because the tick that changes the state does not count
    /// towards the new one.
    /// </summary>
    [Fact]
    public void With_no_waiting_time_the_first_data_starts_the_countdown_in_its_own_tick()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 4, WaitingTime = Fixed64.Zero });
        match.Join(MatchFixture.Player(0));
        Assert.Equal(EGameplayState.Start, match.Gameplay.State);
        Assert.Equal(Fixed64.Zero, match.Gameplay.StateTime);
    }

    /// <summary>
    /// The waiting time is the default 5 s, far more than one tick, so only the full player count
    /// can end the wait here.
    /// </summary>
    [Fact]
    public void A_single_expected_player_starts_the_countdown_with_its_arrival()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1 });
        match.Join(MatchFixture.Player(0));
        Assert.Equal(EGameplayState.Start, match.Gameplay.State);
    }

    [Fact]
    public void Waiting_ends_after_the_waiting_time_even_with_players_missing()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, WaitingTime = Fixed64.One });
        match.Join(MatchFixture.Player(0));
        // The join tick counted once; the state changes in the tick that brings the clock to 1 s.
        match.Ticks(TicksToReach(match, Fixed64.One) - 2);
        // Ten ticks of slightly under 1/10 s fall just short of 1 s, so TicksToReach gives 11. The
        // join was tick 1 and the 9 above make 10: still waiting, and the next tick is the
        // eleventh.
        Assert.Equal(EGameplayState.Waiting, match.Gameplay.State);
        match.Tick();
        Assert.Equal(EGameplayState.Start, match.Gameplay.State);
    }

    [Fact]
    public void The_countdown_enters_play_starts_every_robot_and_counts_that_tick()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2, StartTime = Fixed64.One });
        match.Join(MatchFixture.Player(0), MatchFixture.Player(1));
        Assert.Equal(EGameplayState.Start, match.Gameplay.State);
        // The join tick left StateTime at zero, so it does not count here and only one tick is
        // held back: 10 run now and the eleventh starts play.
        match.Ticks(TicksToReach(match, Fixed64.One) - 1);
        Assert.Equal(EGameplayState.Start, match.Gameplay.State);
        Assert.All(match.Robots(), r => Assert.False(match.Frame.Get<MyPlayer>(r).HasStarted));

        match.Tick();
        Assert.Equal(EGameplayState.InProgress, match.Gameplay.State);
        // The two clocks differ in this tick: StateTime restarts at zero, while GameTimer already
        // includes the first tick of play.
        Assert.Equal(Fixed64.Zero, match.Gameplay.StateTime);
        Assert.Equal(match.Frame.DeltaTime, match.Gameplay.GameTimer);
        Assert.Single(match.Events<EventGameStarted>());
        Assert.All(match.Robots(), r =>
        {
            Assert.True(match.Frame.Get<MyPlayer>(r).HasStarted);
            Assert.True(match.Frame.Get<CharacterMovement>(r).CanMove);
        });
    }

    [Fact]
    public void The_match_ends_one_tick_after_the_timer_reaches_the_duration_and_the_flow_stops()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2, GameDuration = Fixed64.One });
        match.StartMatch();
        var dt = match.Frame.DeltaTime;
        // The loop leaves after the tick that brings the timer to 1 s, and that tick must not yet
        // raise the end event.
        while (match.Gameplay.GameTimer < Fixed64.One)
        {
            match.Tick();
            Assert.Empty(match.Events<EventOnGameEnded>());
        }
        Assert.True(match.Frame.IsSystemEnabled<GameplaySystem>());

        // The copy must be taken before the end tick. It shares the context and its system
        // instances with the main frame, so ending the match again from it shows that the outcome
        // depends on frame state alone.
        var beforeEnd = match.NewFrame();
        beforeEnd.CopyFrom(match.Frame);

        match.Tick();
        Assert.Single(match.Events<EventOnGameEnded>());
        Assert.False(match.Frame.IsSystemEnabled<GameplaySystem>());
        var final = match.Gameplay.GameTimer;
        // The timer had already reached 1 s, so one more step would put it at least a full dt
        // beyond. A smaller excess shows that the end tick adds no time.
        Assert.True(final - Fixed64.One < dt);
        Assert.NotEqual(0, match.Frame.Get<MyPlayer>(match.Robot(0)).Statistics.Position);

        match.Ticks(5);
        Assert.Equal(final, match.Gameplay.GameTimer);
        Assert.Equal(EGameplayState.InProgress, match.Gameplay.State);
        Assert.False(match.Frame.IsSystemEnabled<GameplaySystem>());

        // A re-simulation of the end tick ends the match again.
        match.TickFrame(beforeEnd);
        Assert.False(beforeEnd.IsSystemEnabled<GameplaySystem>());
    }

    [Fact]
    public void Standings_refresh_once_per_second_in_verified_ticks_only()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2 });
        match.StartMatch();
        // Stops one tick short of a multiple of the update rate: at 10 per second, with Number at
        // 19, the next tick is 20 and is due a refresh.
        while ((match.Frame.Number + 1) % match.Frame.UpdateRate != 0)
        {
            match.Tick();
        }
        ref var player = ref match.Frame.Get<MyPlayer>(match.Robot(1));
        player.Statistics.Kills = 3;

        match.Frame.IsVerified = false;
        match.Tick();
        Assert.NotEqual(1, match.Frame.Get<MyPlayer>(match.Robot(1)).Statistics.Position);

        match.Frame.IsVerified = true;
        // Tick increments Number first, so stepping back one repeats the same refresh tick, this
        // time verified.
        match.Frame.Number -= 1;
        match.Tick();
        Assert.Equal(1, match.Frame.Get<MyPlayer>(match.Robot(1)).Statistics.Position);
        Assert.Equal(2, match.Frame.Get<MyPlayer>(match.Robot(0)).Statistics.Position);
    }

    [Fact]
    public void Forced_finish_ranks_and_finishes_only_robots_that_started()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 3, StartPositions = 3 });
        match.Join(MatchFixture.Player(0));
        // Skips the rest of the wait, so slot 0 is started while slots 1 and 2 have sent no data.
        match.Gameplay.SetState(match.Frame, EGameplayState.InProgress);
        match.Tick(new() { [1] = MatchFixture.Message(MatchFixture.Player(1), 2) });
        // Slot 1 joined during play; clearing its flags leaves a robot that counts as not started.
        match.Frame.Get<MyPlayer>(match.Robot(1)).Flags = 0;

        match.Gameplay.SetState(match.Frame, EGameplayState.Finished);
        Assert.True(match.Frame.Get<MyPlayer>(match.Robot(0)).IsFinished);
        Assert.False(match.Frame.Get<MyPlayer>(match.Robot(1)).IsFinished);
        Assert.Equal(1, match.Frame.Get<MyPlayer>(match.Robot(0)).Statistics.Position);

        // Asking again for the same state does nothing unless forced.
        var stateTime = match.Gameplay.StateTime = Fixed64.One;
        // StateTime was set to 1 s as a marker: a real state change resets it to zero, as the
        // forced call below does.
        match.Gameplay.SetState(match.Frame, EGameplayState.Finished);
        Assert.Equal(stateTime, match.Gameplay.StateTime);
        match.Gameplay.SetState(match.Frame, EGameplayState.Finished, force: true);
        Assert.Equal(Fixed64.Zero, match.Gameplay.StateTime);
    }
}
