using System.Diagnostics;
using Darvok.Bots.WarmUp;

namespace Darvok.SimCli.Match;

/// <summary>
/// Warms the simulation up once per process before the first match is played and timed, so the
/// reported speed is the steady one from the first tick (a later match in the same process finds
/// the code already warm).
/// </summary>
internal static class ProcessWarmUp
{
    private static int _done;

    public static void EnsureWarm()
    {
        if (Interlocked.Exchange(ref _done, 1) == 0)
        {
            var clock = Stopwatch.StartNew();
            SimulationWarmUp.Run(() => clock.Elapsed, SimulationWarmUp.DefaultBudget, CancellationToken.None);
        }
    }
}
