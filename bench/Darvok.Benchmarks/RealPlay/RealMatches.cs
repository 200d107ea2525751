using System.Collections.Concurrent;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>Each real match played once per process: playing one to its middle takes seconds.</summary>
internal static class RealMatches
{
    private static readonly ConcurrentDictionary<RealMatchCase, RealMatch> Played = new();

    public static RealMatch Get(string match) => Played.GetOrAdd(RealMatchCase.Parse(match), RealMatch.Play);
}
