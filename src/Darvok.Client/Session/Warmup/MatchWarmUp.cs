using System.Diagnostics;
using Darvok.Bots.WarmUp;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Session.Warmup;

/// <summary>
/// The simulation warm-up of the game: started on a worker thread by the first match load of the
/// process, while the loading screen plays, so the match's first ticks run at full speed. A match
/// load waits until it has ended (by its own budget) or gives up on it a little later and cancels
/// it; later loads find it done. A warm-up still running beside the match would cost only speed:
/// it shares no state with it.
/// </summary>
public static class MatchWarmUp
{
    private static readonly LogGroup _log = Log.For("MatchWarmUp");
    private static readonly object _gate = new();
    // How much longer than its budget a load waits for the warm-up: a starved worker thread.
    private static readonly TimeSpan GiveUpAfter = SimulationWarmUp.DefaultBudget + TimeSpan.FromMilliseconds(250);

    private static readonly CancellationTokenSource _cancel = new();
    private static Stopwatch? _clock;
    private static Task<SimulationWarmUpReport>? _task;

    /// <summary>
    /// Whether match loads warm up and wait for it; tests that count a load's frames switch it off
    /// (a headless frame takes microseconds, the warm-up half a second).
    /// </summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The process's warm-up, started on the first call.</summary>
    public static Task<SimulationWarmUpReport> Begin()
    {
        lock (_gate)
        {
            if (_task == null)
            {
                var clock = _clock = Stopwatch.StartNew();
                _task = SimulationWarmUp.Start(() => clock.Elapsed, SimulationWarmUp.DefaultBudget, _cancel.Token);
                _task.ContinueWith(Report, TaskScheduler.Default);
            }
            return _task;
        }
    }

    /// <summary>Whether a match may start: the warm-up has ended, or it overran its deadline and was cancelled.</summary>
    public static bool IsOverOrGivenUp
    {
        get
        {
            if (!Enabled)
            {
                return true;
            }
            var task = Begin();
            if (task.IsCompleted)
            {
                return true;
            }
            if (_clock!.Elapsed < GiveUpAfter)
            {
                return false;
            }
            _cancel.Cancel();
            return true;
        }
    }

    private static void Report(Task<SimulationWarmUpReport> done)
    {
        if (done.IsFaulted)
        {
            // A failed warm-up costs only speed: the match plays on without it.
            _log.Warning($"The simulation warm-up failed: {done.Exception!.GetBaseException().Message}");
            return;
        }
        var report = done.Result;
        _log.Info($"Simulation warmed up: {report.Ticks} ticks, {report.Rollbacks} rollbacks in {report.Elapsed.TotalMilliseconds:F0} ms ({report.End}).");
    }
}
