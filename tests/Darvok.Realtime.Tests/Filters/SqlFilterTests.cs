/*
 * Runs filter strings through SqlFilter against one fixed property table. The first theory pairs
 * filters that must parse with the match result they must give, the second pairs broken filters
 * with a fragment of the expected error message, and the last test brackets the limits on nesting
 * and length. The tests share Room and do not write to it, so the cases can run in any order.
 */
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server.Filters;

namespace Darvok.Realtime.Tests.Filters;

/// <summary>The lobby filter parser and evaluator, as a table.</summary>
public sealed class SqlFilterTests
{
    /// <summary>
    /// The values mix int, long, string and bool because a number literal has to compare with more
    /// than one type: `C1 &gt; 6` reads a long and `Flag = 1` matches true.
    /// </summary>
    private static readonly PropertyTable Room = new()
    {
        ["C0"] = 3,
        ["C5"] = 0,
        ["C1"] = 7L,
        ["Mode"] = "duel",
        ["Quote"] = "it's",
        ["Flag"] = true,
    };

    /// <summary>
    /// A missing key or a type mismatch makes a comparison undecided, not false: `Missing = 1` and
    /// `NOT Missing = 1` both fail to match, while `OR C0 = 3` can still rescue the filter. AND
    /// binds tighter than OR: `C0 = 3 OR C0 = 1 AND C5 = 9` is true OR (false AND false), hence
    /// true, where grouping from the left would give false. Keywords ignore case, but keys and
    /// strings do not.
    /// </summary>
    [Theory]
    [InlineData("C0 == 3 AND C5 = 0", true)]
    [InlineData("C0 == 4 AND C5 = 0", false)]
    [InlineData("C0 = 3 AND C5 = 1", false)]
    [InlineData("C0 <> 3", false)]
    [InlineData("C0 != 4", true)]
    [InlineData("C0 < 4 AND C0 > 2 AND C0 <= 3 AND C0 >= 3", true)]
    [InlineData("C1 > 6", true)]
    [InlineData("Mode = 'duel'", true)]
    [InlineData("Mode = 'Duel'", false)]
    [InlineData("Mode > 'dual'", true)]
    [InlineData("Quote = 'it''s'", true)]
    [InlineData("Flag = 1", true)]
    [InlineData("C0 = 1 OR C0 = 3", true)]
    [InlineData("C0 = 1 OR C0 = 2 AND C5 = 0", false)]
    [InlineData("(C0 = 1 OR C0 = 3) AND C5 = 0", true)]
    [InlineData("C0 = 3 OR C0 = 1 AND C5 = 9", true)]
    [InlineData("NOT C0 = 3", false)]
    [InlineData("NOT (C0 = 1) AND not C5 = 1", true)]
    [InlineData("c0 = 3", false)]
    [InlineData("Missing = 1", false)]
    [InlineData("NOT Missing = 1", false)]
    [InlineData("Missing = 1 OR C0 = 3", true)]
    [InlineData("Mode = 3", false)]
    [InlineData("NOT Mode = 3", false)]
    [InlineData("C0 = -3 OR C0 > -1", true)]
    [InlineData("3 = C0", true)]
    [InlineData("c0 = 3 and c5 = 0 Or C0 = 3", true)]
    public void Evaluates(string filter, bool expected)
    {
        Assert.Equal(expected, SqlFilter.Parse(filter).Matches(Room));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("C0 ==", "Expected a key")]
    [InlineData("C0 3", "Expected a comparison")]
    [InlineData("C0 = 3 AND", "Expected a key")]
    [InlineData("(C0 = 3", "Expected ')'")]
    [InlineData("C0 = 3)", "Unexpected ')'")]
    [InlineData("C0 = 'open", "Unterminated string")]
    [InlineData("C0 = 3 C5 = 0", "Unexpected 'C5'")]
    [InlineData("C0 ~ 3", "Unexpected character")]
    [InlineData("C0 = 99999999999999999999", "out of range")]
    [InlineData("C0 = 3abc", "Malformed number")]
    [InlineData("AND C0 = 3", "Expected a key")]
    [InlineData("C0 = 3; DROP TABLE rooms", "Unexpected character")]
    public void Refuses(string filter, string reason)
    {
        // Parsing alone must throw, so a bad filter is turned away before it meets a room.
        var error = Assert.Throws<FilterSyntaxException>(() => SqlFilter.Parse(filter));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Refuses_nesting_and_length_beyond_the_limits()
    {
        // 40 nested parentheses are refused here and 20 are accepted below, so a changed nesting
        // limit must stay between the two.
        Assert.Throws<FilterSyntaxException>(() => SqlFilter.Parse(new string('(', 40) + "C0 = 3" + new string(')', 40)));
        // This filter has no parentheses; 400 comparisons of 6 characters and 399 separators of 5
        // make 4395 characters, so its size is what gets it refused.
        Assert.Throws<FilterSyntaxException>(() => SqlFilter.Parse(string.Join(" AND ", Enumerable.Repeat("C0 = 3", 400))));
        Assert.True(SqlFilter.Parse(new string('(', 20) + "C0 = 3" + new string(')', 20)).Matches(Room));
    }
}
