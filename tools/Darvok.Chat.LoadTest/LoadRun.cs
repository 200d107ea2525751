/*
 * Measures how long private messages take through a chat server on loopback. Run picks a server,
 * either one already listening, a child process or one inside this process, and Measure spreads
 * the users over worker threads. The same workers run twice through RunWorkers, first until
 * everyone is connected and then for the timed traffic. Each worker's users share one LatencySink,
 * and the totals are read only after the threads have been joined. The result is an exit code, 0
 * only for a run without loss, error replies or disconnections.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Darvok.Chat;
using Darvok.Chat.Server;
using Darvok.Chat.Server.Hosting;
using Darvok.Networking;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Chat.LoadTest;

/// <summary>
/// Connects every user, then sends private messages at the asked rate for a warm-up second and the
/// measured seconds, waits for stragglers and reports delivery latency over loopback.
/// </summary>
internal static class LoadRun
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Time after the last send for messages still under way; what has not arrived by then counts
    /// as undelivered.
    /// </summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(2);

    public static string UserId(int index) => "u" + index.ToString(CultureInfo.InvariantCulture);

    public static int Run(LoadTestOptions options, TextWriter output)
    {
        Darvok.Tools.Hosting.ServiceHostProcess? process = null;
        ChatServerHost? inproc = null;
        // A per-user rate limit well above the test's own pace: the test measures delivery, not refusals.
        string[] serverSettings = ["--port", "0", "--Chat:MessagesPerSecond", "1000", "--Chat:MessageBurst", "1000"];
        NetworkSettings network = Network(options);
        // A nonzero Target is the port of a server already running on this machine; then neither
        // process nor inproc is set and nothing is stopped at the end.
        int port = options.Target;
        if (port == 0 && options.Server == "process")
        {
            process = ChatHostProcess.Start(serverSettings);
            port = options.Transport == TransportKind.Datagram ? process.DatagramPort : process.StreamPort;
        }
        else if (port == 0)
        {
            // These limits repeat the ones in serverSettings; change both together, or the two
            // server modes will no longer be comparable.
            inproc = new ChatServerHost(new ChatServerOptions { MessagesPerSecond = 1000, MessageBurst = 1000 }, NullLoggerFactory.Instance);
            inproc.Start(IPAddress.Loopback, 0, 0);
            port = options.Transport == TransportKind.Datagram ? inproc.DatagramPort : inproc.StreamPort;
        }
        try
        {
            // CPU time is passed as a callback because Measure reads it before and after the
            // traffic. It yields null when there is no child process, and the server CPU line is
            // then left out.
            return Measure(options, network, port, output, () => process?.CpuTime);
        }
        finally
        {
            process?.Dispose();
            inproc?.Dispose();
        }
    }

    /// <summary>The clients' transport settings: the chat's defaults, or a longer keep-alive with a time-out three probes long.</summary>
    private static NetworkSettings Network(LoadTestOptions options)
    {
        NetworkSettings settings = ChatNetworkSettings.Create();
        if (options.PingInterval > 0)
        {
            settings.PingInterval = TimeSpan.FromSeconds(options.PingInterval);
            // An interval of 10 s gives a time-out of 30 s, while 1 s gives the floor of 5 s
            // instead of 3.
            settings.DisconnectTimeout = TimeSpan.FromSeconds(Math.Max(5, 3 * options.PingInterval));
        }
        return settings;
    }

    private static int Measure(LoadTestOptions options, NetworkSettings network, int port, TextWriter output, Func<TimeSpan?> serverCpu)
    {
        // Capped at the number of users so that no worker is left without one.
        int threads = Math.Min(options.Threads, options.Users);
        var workers = new LoadWorker[threads];
        for (int w = 0; w < threads; w++)
        {
            var sink = new LatencySink();
            // Users are dealt out in turn: with 10 users and 4 threads, worker 0 gets 0, 4 and 8,
            // and worker 3 gets 3 and 7.
            LoadUser[] mine = Enumerable.Range(0, options.Users).Where(i => i % threads == w)
                .Select(i => new LoadUser(UserId(i), options.Transport, network, sink)).ToArray();
            // The cast keeps fractions of the rate: 100 messages per second over 8 threads is 12.5
            // each, where integer division would lose 4 in total.
            workers[w] = new LoadWorker(w, mine, options.Users, (double)options.Rate / threads, sink);
        }
        LoadUser[] users = workers.SelectMany(w => w.Users).ToArray();

        var connectClock = Stopwatch.StartNew();
        foreach (LoadUser user in users)
        {
            // This only starts the connection; it completes while the workers run below, so true
            // does not yet mean the user can chat.
            if (!user.Client.Connect("127.0.0.1", port, "darvok-chat", "load", "", user.UserId))
            {
                throw new InvalidOperationException($"{user.UserId} could not start connecting");
            }
        }
        // This pass has no send times and ends when everyone can chat or the time-out has passed.
        // The condition is handed to every worker, so it can be evaluated on several threads at
        // once.
        RunWorkers(workers, 0, 0, 0, () => users.All(u => u.Client.CanChat) || connectClock.Elapsed > ConnectTimeout);
        int connected = users.Count(u => u.Client.CanChat);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connected {connected}/{users.Length} users over {options.Transport} to 127.0.0.1:{port} in {connectClock.Elapsed.TotalSeconds:F1} s"));
        // A run with fewer users would not be the load that was asked for, so it stops here and
        // prints the missing users grouped by state and cause.
        if (connected != users.Length)
        {
            string states = string.Join(", ", users.Where(u => !u.Client.CanChat)
                .GroupBy(u => (u.Client.State, u.Client.DisconnectedCause))
                .Select(g => $"{g.Count()} {g.Key.State}/{g.Key.DisconnectedCause}"));
            Console.Error.WriteLine($"error: not every user connected in time ({states})");
            return 1;
        }

        // Baselines are taken after connecting, so handshakes do not count towards CPU,
        // allocations or collections.
        TimeSpan? cpuBefore = serverCpu();
        TimeSpan ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        long start = Stopwatch.GetTimestamp();
        // The first second is warm-up. With Seconds = 10, measuring starts at 1 s, sending ends at
        // 11 s and the run ends at 13 s.
        long measureStart = start + Stopwatch.Frequency;
        long sendEnd = measureStart + options.Seconds * Stopwatch.Frequency;
        long runEnd = sendEnd + (long)(DrainTime.TotalSeconds * Stopwatch.Frequency);
        RunWorkers(workers, start, measureStart, sendEnd, () => Stopwatch.GetTimestamp() >= runEnd);
        TimeSpan? cpuAfter = serverCpu();
        TimeSpan ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
        int[] gcs = [GC.CollectionCount(0) - gcBefore[0], GC.CollectionCount(1) - gcBefore[1], GC.CollectionCount(2) - gcBefore[2]];
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        TimeSpan paused = GC.GetTotalPauseDuration() - pausedBefore;

        long sent = workers.Sum(w => w.SentMeasured);
        long refused = workers.Sum(w => w.SendRefused);
        long[] latencies = workers.SelectMany(w => w.Sink.LatencyTicks).ToArray();
        Array.Sort(latencies);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Nearest rank on the sorted array: with 4 latencies P50 takes index ceil(2) - 1 = 1, the
        // second smallest. An empty array gives 0.
        double At(double q) => latencies.Length == 0 ? 0 : Ms(latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(q * latencies.Length) - 1)]);
        int errors = workers.Sum(w => w.Sink.Errors);
        int drops = workers.Sum(w => w.Sink.Disconnections);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sent {sent} measured private messages in {options.Seconds} s = {sent / (double)options.Seconds:F0} msg/s (target {options.Rate}), refused by the client {refused}, error replies {errors}, disconnections {drops}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"delivered {latencies.Length} ({(sent == 0 ? 0 : 100.0 * latencies.Length / sent):F2} %)   p50 {At(0.50):F2} ms  p95 {At(0.95):F2} ms  p99 {At(0.99):F2} ms  max {(latencies.Length == 0 ? 0 : Ms(latencies[^1])):F2} ms"));
        if (cpuBefore is { } before && cpuAfter is { } after)
        {
            // The span runs from start to runEnd, so warm-up and drain are included: 13 s for 10
            // measured seconds.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server process CPU {(after - before).TotalSeconds:F2} s over {(runEnd - start) / (double)Stopwatch.Frequency:F1} s of traffic"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load generator CPU {ownCpu.TotalSeconds:F2} s, allocated {allocated / 1e6:F0} MB, collections gen0 {gcs[0]} gen1 {gcs[1]} gen2 {gcs[2]} pausing {paused.TotalMilliseconds:F0} ms, slowest service pass {workers.Max(w => w.SlowestPassTicks) * 1000.0 / Stopwatch.Frequency:F1} ms"));
        foreach (LoadUser user in users)
        {
            user.Client.Dispose();
        }
        // One missing delivery is enough for exit code 1. Messages refused by the client are
        // printed but not tested here.
        return latencies.Length == sent && errors == 0 && drops == 0 ? 0 : 1;
    }

    /// <summary>
    /// Blocks until every worker has returned; the joins also make the workers' counters and sinks
    /// visible to the calling thread, which reads them without locks. Background threads do not
    /// keep the process alive if the caller fails.
    /// </summary>
    private static void RunWorkers(LoadWorker[] workers, long sendStart, long measureStart, long sendEnd, Func<bool> done)
    {
        var running = workers.Select(w => new Thread(() => w.Run(sendStart, measureStart, sendEnd, done)) { IsBackground = true, Name = "Load worker" }).ToArray();
        foreach (Thread thread in running)
        {
            thread.Start();
        }
        foreach (Thread thread in running)
        {
            thread.Join();
        }
    }
}
