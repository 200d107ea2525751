/*
 * Plays matches offline without verification and inspects the final frame, once for seating and
 * once for the way a match ends by its own clock.
 */
using Darvok.SimCli.Match;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.SimCli.Tests;

public class OfflineMatchTests
{
    [Fact]
    public void The_largest_map_seats_thirty_robots_each_on_its_own_start_position()
    {
        var content = GameContent.Load();
        // The plan asks for 30 players, seed 4 and one second, since seating needs only a short
        // match.
        var outcome = OfflineMatch.Play(new MatchPlan(content, content.FindMap("Quarry")!, 30, 4, 1), verify: false);
        var robots = new List<MyPlayer>();
        foreach (var item in outcome.FinalFrame.Iterate<MyPlayer>())
        {
            robots.Add(item.Component);
        }
        Assert.Equal(30, robots.Count);
        // Distinct drops duplicates, so a count of 30 proves that no two robots share a start
        // position.
        Assert.Equal(30, robots.Select(r => r.StartPosition).Distinct().Count());
        Assert.Equal(30, robots.Select(r => r.PlayerRef.Index).Distinct().Count());
    }

    [Fact]
    public void A_whole_match_ends_one_tick_after_its_clock_runs_out()
    {
        var content = GameContent.Load();
        // With null for the seconds the plan sets no length, and the match runs until its rules
        // end it.
        var outcome = OfflineMatch.Play(new MatchPlan(content, content.Maps[0], 2, 4, null), verify: false);
        var gameplay = outcome.FinalFrame.GetSingleton<Gameplay>();
        Assert.False(outcome.FinalFrame.IsSystemEnabled<Simulation.Flow.GameplaySystem>());
        Assert.True(gameplay.GameTimer >= content.GamePlay.GameDuration);
        // Taking one tick's length off the timer gives its value a tick earlier. That value must
        // still be under the duration, so the match stopped on the first tick that reached it.
        Assert.True(gameplay.GameTimer - outcome.FinalFrame.DeltaTime < content.GamePlay.GameDuration);
        // The countdown and three minutes of play; a tick's fixed-point length is a little under
        // 1/60 s, so a few ticks more.
        int expected = (MatchRulesContent.START_TIME_SECONDS + MatchRulesContent.GAME_DURATION_SECONDS) * 60;
        Assert.InRange(outcome.Ticks, expected, expected + 10);
    }
}
