/*
 * Measures how much slower a process's first simulation work is than the same work once warm. Run
 * parses the options, optionally runs the simulation warm-up, then times three things in a fixed
 * order: building a BotPlay, its first ticks, and repeats on fresh BotPlay objects built with the
 * same arguments. That order is the measurement, since simulation code executed ahead of the first
 * run would hide part of the start cost. Results go to the output writer and the exit code is 0;
 * bad arguments give a message on the error writer and 2.
 */
using System.Diagnostics;
using System.Globalization;
using Darvok.Bots.WarmUp;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// What a fresh process pays before it runs at full speed: the first ticks of a bot match played
/// as the process's first work, against the very same ticks played again once the process is
/// warm. Run as its own process, published as the executables ship, so the start is the one
/// players get (a benchmark harness would have warmed everything up first).
/// </summary>
internal static class WarmUpProbe
{
    public const string COMMAND = "warm-up";

    private const int WARM_RUNS = 6;

    public const string USAGE = """
        usage: Darvok.Benchmarks warm-up [--map NAME] [--robots N] [--ticks N] [--warm-up MS]
          Plays the first N ticks (default 1000) of a bot match on the map (default Quarry) with
          N robots (default 30) as the process's first work, then the same ticks six times more,
          and prints the cost per tick of the first run and of the best later one. With
          --warm-up, the game's simulation warm-up runs first, for MS milliseconds at most (0: none).
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string map = "Quarry";
        int robots = 30, ticks = 1000, warmUpMs = 0;
        // The argument at index 0 is skipped unread, so options start at index 1 and come in name
        // and value pairs, apart from --help.
        for (int i = 1; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--help")
            {
                output.WriteLine(USAGE);
                return 0;
            }
            if (i + 1 >= args.Count || (name != "--map" && name != "--robots" && name != "--ticks" && name != "--warm-up"))
            {
                error.WriteLine($"error: {name} is not an option of {COMMAND} or lacks its value");
                return 2;
            }
            string value = args[++i];
            if (name == "--map")
            {
                // The map name is taken as it stands; a bad one shows up only when BotPlay is
                // constructed and throws.
                map = value;
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                || (number < 1 && name != "--warm-up") || (name == "--robots" && number > 30))
            {
                error.WriteLine($"error: {name} takes a whole number from 1{(name == "--robots" ? " to 30" : "")}, not {value}");
                return 2;
            }
            else if (name == "--robots")
            {
                robots = number;
            }
            else if (name == "--warm-up")
            {
                warmUpMs = number;
            }
            else
            {
                ticks = number;
            }
        }

        // Serves as the warm-up's time source here and is restarted afterwards, so the load figure
        // leaves the warm-up out. The wait blocks, which keeps the warm-up from overlapping the
        // timed work.
        var clock = Stopwatch.StartNew();
        SimulationWarmUpReport? warmUp = warmUpMs > 0
            ? SimulationWarmUp.Start(() => clock.Elapsed, TimeSpan.FromMilliseconds(warmUpMs), CancellationToken.None).GetAwaiter().GetResult()
            : null;
        clock.Restart();
        BotPlay first;
        try
        {
            first = new BotPlay(map, robots, 1);
        }
        catch (ArgumentException exception)
        {
            error.WriteLine($"error: --map: {exception.Message}");
            return 2;
        }
        double load = clock.Elapsed.TotalMilliseconds;
        // These runtime counters cover the whole process and only grow, so the readings on either
        // side of the first run are subtracted. Taking the first reading after construction keeps
        // the load's compilations out of the difference.
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        double cold = Play(first, ticks);
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitted;
        jitTime = System.Runtime.JitInfo.GetCompilationTime() - jitTime;
        // Played until the runtime has settled its code: the best of several later runs.
        double warm = double.MaxValue;
        for (int run = 0; run < WARM_RUNS; run++)
        {
            // A new BotPlay is needed for each run because stepping advances the match. It is
            // built before Play starts adding up step times, so its construction is not in the
            // figure.
            warm = System.Math.Min(warm, Play(new BotPlay(map, robots, 1), ticks));
        }
        output.WriteLine($"map: {map}, robots: {robots}, ticks: {ticks}");
        if (warmUp != null)
        {
            output.WriteLine($"warm_up: {warmUp.End}, {warmUp.Ticks} ticks, {warmUp.Rollbacks} rollbacks (agreed: {warmUp.RollbacksAgreed}), "
                + $"{warmUp.Elapsed.TotalMilliseconds:F1} ms, {warmUp.MethodsCompiled} methods compiled");
        }
        output.WriteLine($"content_and_frame_ms: {load:F1}");
        output.WriteLine($"first_run_us_per_tick: {cold:F2}");
        output.WriteLine($"first_run_methods_compiled: {jitted}, taking {jitTime.TotalMilliseconds:F1} ms");
        output.WriteLine($"warm_run_us_per_tick: {warm:F2}");
        output.WriteLine($"ratio: {cold / warm:F2}");
        return 0;
    }

    // Microseconds per tick, the bots' decisions not counted.
    private static double Play(BotPlay play, int ticks)
    {
        long total = 0;
        for (int i = 0; i < ticks; i++)
        {
            total += play.Step();
        }
        // Step's results are summed in Stopwatch units. At a frequency of 10,000,000, a total of
        // 5,000,000 over 1,000 ticks is 0.5 s, or 500 microseconds per tick. Multiplying by the
        // double 1e6 first keeps the divisions from truncating.
        return total * 1e6 / Stopwatch.Frequency / ticks;
    }
}
