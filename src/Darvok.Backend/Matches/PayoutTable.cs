namespace Darvok.Backend.Matches;

/// <summary>
/// Splits a match's pool of entry fees among the ranks: rank 1 takes 5 parts, rank 2 three and
/// rank 3 two (half, three tenths and one fifth of the pool with three or more players); ranks
/// below 3 take nothing. With fewer than three players the parts of the ranks present share the
/// whole pool (two players: 5/8 and 3/8; one player: everything back). Shares are rounded down
/// and the remainder goes to rank 1, so the rewards always add up to the pool exactly.
/// </summary>
public static class PayoutTable
{
    private static readonly long[] Parts = [5, 3, 2];

    /// <summary>Rewards indexed by rank - 1.</summary>
    public static long[] Split(long pool, int players)
    {
        var rewards = new long[players];
        if (players == 0 || pool <= 0)
        {
            return rewards;
        }
        var paidRanks = Math.Min(players, Parts.Length);
        long totalParts = 0;
        for (var i = 0; i < paidRanks; i++)
        {
            totalParts += Parts[i];
        }
        long paid = 0;
        for (var i = 0; i < paidRanks; i++)
        {
            rewards[i] = pool * Parts[i] / totalParts;
            paid += rewards[i];
        }
        rewards[0] += pool - paid;
        return rewards;
    }
}
