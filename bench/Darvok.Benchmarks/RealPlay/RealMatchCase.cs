using Darvok.Simulation.Content.Maps;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// Which real match a benchmark measures: a map, its robots, and the bullets kept in flight
/// (0: as many as the bots fire). Written as "Map/robots" or "Map/robots/bullets".
/// </summary>
public readonly record struct RealMatchCase(string Map, int Robots, int Bullets)
{
    /// <summary>Each map with 8 and 30 bots in ordinary play, and 30 with about 300 bullets in flight.</summary>
    public static IEnumerable<string> All()
    {
        foreach (var map in new[] { CourtyardMap.NAME, QuarryMap.NAME })
        {
            yield return $"{map}/8";
            yield return $"{map}/30";
            yield return $"{map}/30/300";
        }
    }

    public static RealMatchCase Parse(string text)
    {
        var parts = text.Split('/');
        return new RealMatchCase(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
            parts.Length > 2 ? int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 0);
    }

    public override string ToString() => Bullets > 0 ? $"{Map}/{Robots}/{Bullets}" : $"{Map}/{Robots}";
}
