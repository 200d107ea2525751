using Darvok.Simulation.Model;

namespace Darvok.Simulation.Flow;

/// <summary>
/// The ranking order: more kills first; with equal kills, fewer deaths first. Robots with equal
/// kills and deaths compare equal, so the sort that uses it must be stable.
/// </summary>
public sealed class PlayerResultComparer : IComparer<Gameplay.PlayerResult>
{
    /// <summary>The one shared instance.</summary>
    public static readonly PlayerResultComparer Instance = new();

    private PlayerResultComparer()
    {
    }

    public int Compare(Gameplay.PlayerResult a, Gameplay.PlayerResult b) => Compare(in a.Statistics, in b.Statistics);

    public static int Compare(in PlayerStatistics a, in PlayerStatistics b)
    {
        if (a.Kills == b.Kills)
        {
            return a.Deaths.CompareTo(b.Deaths);
        }
        if (a.Kills > 0 && b.Kills > 0)
        {
            return b.Kills.CompareTo(a.Kills);
        }
        if (a.Kills > 0)
        {
            return -1;
        }
        if (b.Kills > 0)
        {
            return 1;
        }
        return a.Deaths.CompareTo(b.Deaths);
    }

    /// <summary>A stable insertion sort: equal robots keep their storage order on every peer.</summary>
    public static void StableSort(Span<Gameplay.PlayerResult> results)
    {
        for (int i = 1; i < results.Length; i++)
        {
            var current = results[i];
            int j = i - 1;
            while (j >= 0 && Compare(in results[j].Statistics, in current.Statistics) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = current;
        }
    }
}
