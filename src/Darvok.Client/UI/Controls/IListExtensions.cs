namespace Darvok.Client.UI.Controls;

/// <summary>List utilities of the client (not of the simulation, which draws only from its frame's generator).</summary>
public static class IListExtensions
{
    public static T GetRandom<T>(this IList<T> list, Random? random = null) => list[(random ?? Random.Shared).Next(list.Count)];

    /// <summary>
    /// Moves every element away from its place: a single cycle (Sattolo's walk, j drawn below i), not a uniform
    /// shuffle. A two-element list is always swapped.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, Random? random = null)
    {
        random ??= Random.Shared;
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = random.Next(i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
