/*
 * Checks the two pure calculations behind a settled match, with no backend or database.
 * PayoutTable.Split turns a pool and a player count into rewards in rank order, and
 * CharacterProgression.Apply changes a character row in place from its rank and kills.
 */
using Darvok.Backend.Matches;
using Darvok.Backend.Storage.Rows;

namespace Darvok.Backend.Tests.Matches;

public sealed class PayoutAndProgressionTests
{
    /// <summary>
    /// Shares are 50, 30 and 20 parts, and ranks below third get nothing. With two players the
    /// parts are scaled to 80, so a pool of 80 gives 50 and 30. Rounding leftovers go to the
    /// winner: 101 gives 50, 30 and 20 rounded down, and the spare ticket makes 51.
    /// </summary>
    [Theory]
    [InlineData(300, 3, new long[] { 150, 90, 60 })]
    [InlineData(800, 8, new long[] { 400, 240, 160, 0, 0, 0, 0, 0 })]
    [InlineData(80, 2, new long[] { 50, 30 })]
    [InlineData(100, 1, new long[] { 100 })]
    [InlineData(101, 3, new long[] { 51, 30, 20 })]
    [InlineData(0, 3, new long[] { 0, 0, 0 })]
    public void Pool_is_split_by_rank_and_adds_up(long pool, int players, long[] expected)
    {
        var rewards = PayoutTable.Split(pool, players);

        Assert.Equal(expected, rewards);
        Assert.Equal(pool, rewards.Sum());
    }

    /// <summary>
    /// A win exactly pays for level 1 and each kill adds 10 points. Thirty kills add 300, of which
    /// level 2 takes 200, leaving 100. Second place is worth 60: 150 + 60 - 200 = 10.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4, 0, 1, 20)]
    [InlineData(1, 0, 1, 0, 2, 0)]
    [InlineData(1, 0, 1, 2, 2, 20)]
    [InlineData(1, 0, 1, 30, 3, 100)]
    [InlineData(2, 150, 2, 0, 3, 10)]
    [InlineData(0, 0, 3, 6, 1, 0)]
    public void Experience_buys_levels(long level, long experience, long rank, long kills, long expectedLevel, long expectedExperience)
    {
        var character = new CharacterRow { Lv = level, Experience = experience, Hp = 1000, MoveSpeed = 400, AtkSpeed = 500, Strength = 700 };

        CharacterProgression.Apply(character, rank, kills);

        Assert.Equal(expectedLevel, character.Lv);
        Assert.Equal(expectedExperience, character.Experience);
        Assert.Equal(1000 + 50 * (expectedLevel - level), character.Hp);
        Assert.Equal(700 + 10 * (expectedLevel - level), character.Strength);
        Assert.Equal(rank == 1 ? 1 : 0, character.WinCount);
    }

    [Fact]
    public void Level_stops_at_the_top()
    {
        var character = new CharacterRow { Lv = CharacterProgression.MAX_LEVEL - 1 };

        // The kills are far more than one level costs, so without the cap the level would run past
        // the maximum.
        CharacterProgression.Apply(character, 1, 100_000);

        Assert.Equal(CharacterProgression.MAX_LEVEL, character.Lv);
    }
}
