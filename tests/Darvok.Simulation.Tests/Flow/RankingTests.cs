/*
 * Checks the ranking order of robots: more kills first, then fewer deaths, then storage order. The
 * first two tests call PlayerResultComparer on hand-made results. The last one writes statistics
 * into a running match and lets Gameplay assign the positions.
 */
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class RankingTests
{
    private static Gameplay.PlayerResult Result(int kills, int deaths) =>
        new() { Statistics = new PlayerStatistics { Kills = kills, Deaths = deaths } };

    /// <summary>
    /// Each row gives kills and deaths of the better robot, then of the other. Deaths decide only
    /// on equal kills: 3 kills with 9 deaths beats 2 with 0, while at 5 kills each, 2 deaths beats
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 2, 0)]
    [InlineData(0, 1, 0, 5)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(1, 7, 0, 0)]
    [InlineData(5, 2, 5, 3)]
    [InlineData(4, 4, 2, 0)]
    public void The_first_robot_ranks_above_the_second(int kills, int deaths, int otherKills, int otherDeaths)
    {
        var better = Result(kills, deaths);
        var worse = Result(otherKills, otherDeaths);
        // Both directions are checked, since a sort needs the comparer to change sign when its
        // arguments are swapped.
        Assert.True(PlayerResultComparer.Instance.Compare(better, worse) < 0);
        Assert.True(PlayerResultComparer.Instance.Compare(worse, better) > 0);
    }

    [Fact]
    public void Equal_robots_compare_equal_and_keep_their_storage_order()
    {
        Assert.Equal(0, PlayerResultComparer.Instance.Compare(Result(2, 1), Result(2, 1)));
        var results = new[]
        {
            Result(1, 1) with { Entity = new(1, 1) },
            Result(3, 0) with { Entity = new(2, 1) },
            Result(1, 1) with { Entity = new(3, 1) },
            Result(0, 0) with { Entity = new(4, 1) },
            Result(1, 1) with { Entity = new(5, 1) },
        };
        PlayerResultComparer.StableSort(results);
        // Entity 2 leads with 3 kills and entity 4 is last with none; 1, 3 and 5 tie at 1/1 and
        // keep their input order.
        Assert.Equal(new[] { 2, 1, 3, 5, 4 }, results.Select(r => r.Entity.Index));
    }

    [Fact]
    public void Positions_run_from_one_in_ranking_order()
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 4, StartPositions = 4 });
        match.Join(MatchFixture.Player(0), MatchFixture.Player(1), MatchFixture.Player(2), MatchFixture.Player(3));
        var stats = new (int Kills, int Deaths)[] { (0, 5), (3, 9), (2, 0), (0, 1) };
        for (int slot = 0; slot < 4; slot++)
        {
            // The ref is needed: a plain local would change a copy and leave the frame's
            // statistics untouched.
            ref var player = ref match.Frame.Get<MyPlayer>(match.Robot(slot));
            player.Statistics.Kills = stats[slot].Kills;
            player.Statistics.Deaths = stats[slot].Deaths;
        }
        match.Gameplay.RecalculatePositions(match.Frame);
        // Slot 1 is first on 3 kills and slot 2 second on 2. Slots 0 and 3 have none, so slot 3
        // with 1 death ranks above slot 0 with 5.
        Assert.Equal(new[] { 4, 1, 2, 3 }, Enumerable.Range(0, 4).Select(slot => (int)match.Frame.Get<MyPlayer>(match.Robot(slot)).Statistics.Position));
    }
}
