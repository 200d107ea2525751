/*
 * Checks how the order of start positions is drawn when a match is set up, and how much of the
 * random generator that uses up. Expected orders are rebuilt from a generator with the same seed.
 * Comparing generator states as well catches an extra or missing draw, which would shift later
 * random results.
 */
using Darvok.Deterministic.Random;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class StartPositionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Two_players_always_get_the_order_one_zero_and_the_first_robot_stands_on_position_one(int seed)
    {
        // With two players the shuffle has one step, which swaps index 1 with a draw from 0 up to
        // but not including 1, so the seed cannot matter.
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2, Seed = seed });
        Assert.Equal(new byte[] { 1, 0 }, match.User.StartPositions);

        match.Join(MatchFixture.Player(0));
        var first = match.Robot(0);
        Assert.Equal(1, match.Frame.Get<MyPlayer>(first).StartPosition);
        Assert.Equal(MatchFixture.StartPosition(1), match.Frame.Get<Deterministic.Physics.Transform3D>(first).Position);
    }

    [Fact]
    public void One_player_makes_no_draw()
    {
        var seeded = RngSession.FromSeed(7);
        var match = new MatchFixture(new MatchOptions { PlayerCount = 1, Seed = 7 });
        Assert.Equal(new byte[] { 0 }, match.User.StartPositions);
        Assert.Equal(seeded, match.Frame.RNG);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(8, 7)]
    [InlineData(30, 99)]
    public void The_order_is_a_permutation_drawn_with_Sattolo_and_leaves_no_index_in_place(int players, int seed)
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = players, StartPositions = players, Seed = seed });
        var order = match.User.StartPositions;

        var rng = RngSession.FromSeed(seed);
        var expected = Enumerable.Range(0, players).Select(i => (byte)i).ToArray();
        for (int k = players - 1; k >= 1; k--)
        {
            // The upper bound is exclusive, so j is below k and an entry never swaps with itself.
            // For three players k=2 picks 0 or 1, then k=1 must pick 0: two draws in all.
            int j = rng.Next(0, k);
            (expected[j], expected[k]) = (expected[k], expected[j]);
        }
        Assert.Equal(expected, order);
        Assert.Equal(rng, match.Frame.RNG);
        Assert.All(Enumerable.Range(0, players), i => Assert.NotEqual(i, order[i]));
    }
}
