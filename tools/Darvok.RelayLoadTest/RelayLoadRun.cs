/*
 * Measures the relay under load and prints a report. Run starts the host process, builds the
 * clients and spreads them over worker threads that call Step until their clients are done. The
 * main thread waits for the rooms to fill, takes the host's CPU reading and then raises the shared
 * start flag. After joining the workers it reads the clients' timestamps and byte counts without
 * locks, as the workers no longer step them.
 */
using System.Diagnostics;
using System.Globalization;
using Darvok.Networking;
using Darvok.Realtime.LoadTest;

namespace Darvok.RelayLoadTest;

/// <summary>
/// Starts the realtime host (with its relay plug-in) as its own process on loopback, runs the
/// matches' scripted clients against it for the given time, and measures what the relay adds:
/// for every tick of every match, from the last client's send of the tick's input to each
/// client's receipt of its confirmation; the host's CPU per match; the bytes per client.
/// </summary>
internal static class RelayLoadRun
{
    public static int Run(RelayLoadOptions options, TextWriter output, CancellationToken cancel)
    {
        int ticks = options.Seconds * LockstepLoadClient.UPDATE_RATE;
        int clients = options.Matches * options.Players;
        using var host = HostProcess.Start(clients);
        int port = options.Transport == TransportKind.Stream ? host.StreamPort : host.DatagramPort;
        string run = Guid.NewGuid().ToString("N")[..8];
        var matches = Enumerable.Range(0, options.Matches)
            .Select(m => Enumerable.Range(0, options.Players)
                .Select(p => new LockstepLoadClient(options.Transport, port, $"load-{run}-{m}", $"load-{run}-{m}-{p}", options.Players, ticks))
                .ToArray())
            .ToArray();
        var all = matches.SelectMany(m => m).ToArray();
        int threads = Math.Clamp(options.Threads, 1, 64);
        var deadline = Stopwatch.StartNew();
        // Counted from before the rooms are entered: up to 120 s for entry plus the play time, so
        // 140 s at the default 20.
        var limit = TimeSpan.FromSeconds(options.Seconds + 120);

        // Enter the rooms, then start every match at once.
        bool start = false;
        TimeSpan cpuAtStart = TimeSpan.Zero;
        var playing = Stopwatch.StartNew();
        // How long each pass over a thread's clients took while the matches played: a pass longer
        // than a tick delays sends and receipts on the clients' side, not the relay's.
        var passes = Enumerable.Range(0, threads).Select(_ => new List<double>()).ToArray();
        var loops = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            // Dealing clients out by index gives each client one thread, so Step needs no lock.
            // With 8 players and 8 threads, each thread holds one player of every match.
            var mine = all.Where((_, i) => i % threads == w).ToArray();
            long previous = 0;
            while (!cancel.IsCancellationRequested && deadline.Elapsed < limit && !mine.All(c => c.IsDone))
            {
                bool go = Volatile.Read(ref start);
                foreach (var client in mine)
                {
                    if (!client.IsDone)
                    {
                        client.Step(go);
                    }
                }
                long now = Stopwatch.GetTimestamp();
                // Zero means that no pass has ended since the start, so the first one just sets
                // the baseline.
                if (go && previous != 0)
                {
                    passes[w].Add((now - previous) * 1000.0 / Stopwatch.Frequency);
                }
                previous = go ? now : 0;
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = $"relay load {w}" }).ToArray();
        foreach (var loop in loops)
        {
            loop.Start();
        }
        // Entry is not required to succeed: after 120 s the run starts with whoever is in. Clients
        // of a room that never fills get no transport, and their threads go on until the limit
        // unless they disconnect.
        while (!all.All(c => c.IsInRoom || c.Failed) && deadline.Elapsed < TimeSpan.FromSeconds(120) && !cancel.IsCancellationRequested)
        {
            Thread.Sleep(50);
        }
        int inRoom = all.Count(c => c.IsInRoom);
        // Read before the flag is raised, which leaves the cost of connecting and entering rooms
        // out of the CPU figure.
        cpuAtStart = host.CpuTime;
        playing.Restart();
        Volatile.Write(ref start, true);
        foreach (var loop in loops)
        {
            loop.Join();
        }
        var elapsed = playing.Elapsed;
        var cpu = host.CpuTime - cpuAtStart;

        var added = new List<double>();
        var perClient = new List<double>();
        int unconfirmed = 0;
        foreach (var match in matches)
        {
            for (int tick = 1; tick <= ticks; tick++)
            {
                long lastSend = 0;
                foreach (var client in match)
                {
                    // A client that never sent the tick has 0 here and doesn't affect the maximum.
                    // With sends at 1, 3 and 5 ms and a confirmation at 9 ms, the added latency is
                    // 4 ms, while the first sender itself waited 8 ms.
                    lastSend = Math.Max(lastSend, client.SentAt[tick]);
                }
                foreach (var client in match)
                {
                    long confirmed = client.ConfirmedAt[tick];
                    // Counted per client and tick, so one tick lost for a whole match of 8 adds 8.
                    if (confirmed == 0 || lastSend == 0)
                    {
                        unconfirmed++;
                        continue;
                    }
                    added.Add((confirmed - lastSend) * 1000.0 / Stopwatch.Frequency);
                    perClient.Add((confirmed - client.SentAt[tick]) * 1000.0 / Stopwatch.Frequency);
                }
            }
        }
        added.Sort();
        perClient.Sort();
        long bytesUp = all.Sum(c => c.Transport?.BytesSent ?? 0);
        long bytesDown = all.Sum(c => c.Transport?.BytesReceived ?? 0);
        long messagesUp = all.Sum(c => c.Transport?.MessagesSent ?? 0);
        long messagesDown = all.Sum(c => c.Transport?.MessagesReceived ?? 0);
        double seconds = Math.Max(0.001, elapsed.TotalSeconds);
        string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
        // Expects an ascending list, hence the sorts above. For 5 values and q 0.5 the index is
        // (int)2.5 = 2, the middle one; the Min keeps a q near 1 inside the list.
        string Quantile(List<double> sorted, double q) => sorted.Count == 0 ? "-" : F(sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))]);
        double oneTick = 1000.0 / LockstepLoadClient.UPDATE_RATE;
        output.WriteLine($"matches: {options.Matches} of {options.Players} players over {options.Transport}, {inRoom} of {clients} clients in their rooms");
        output.WriteLine($"played_seconds: {F(seconds)}");
        output.WriteLine($"host_cpu_seconds: {F(cpu.TotalSeconds)}");
        // 10 s of CPU over 20 s of play with 200 matches gives 10000 / 20 / 200 = 2.5 ms per
        // second, or 0.25 % of a core.
        output.WriteLine($"host_cpu_per_match: {F(cpu.TotalMilliseconds / seconds / Math.Max(1, options.Matches))} ms per second ({F(100 * cpu.TotalSeconds / seconds / Math.Max(1, options.Matches))} % of a core)");
        output.WriteLine($"host_working_set_mb: {host.WorkingSetBytes / (1024 * 1024)}");
        output.WriteLine($"bytes_per_client_per_second: up {bytesUp / seconds / clients:0}, down {bytesDown / seconds / clients:0} (relay payload; {messagesUp / seconds / clients:0} and {messagesDown / seconds / clients:0} messages per second)");
        output.WriteLine($"relay_added_ms (last send of a tick to a client's receipt of its confirmation): p50 {Quantile(added, 0.5)}, p90 {Quantile(added, 0.9)}, p99 {Quantile(added, 0.99)}, p99.9 {Quantile(added, 0.999)}, max {(added.Count == 0 ? "-" : F(added[^1]))}");
        output.WriteLine($"own_send_to_confirmation_ms: p50 {Quantile(perClient, 0.5)}, p99 {Quantile(perClient, 0.99)}, max {(perClient.Count == 0 ? "-" : F(perClient[^1]))}");
        var pass = passes.SelectMany(p => p).Order().ToList();
        output.WriteLine($"client_pass_ms (one thread's round over its clients, sleep included): p50 {Quantile(pass, 0.5)}, p99 {Quantile(pass, 0.99)}, max {(pass.Count == 0 ? "-" : F(pass[^1]))}; {threads} threads");
        int late = added.Count(v => v > oneTick);
        output.WriteLine($"confirmations_later_than_one_tick: {late} of {added.Count} ({F(100.0 * late / Math.Max(1, added.Count))} %); unconfirmed: {unconfirmed}");
        foreach (var client in all)
        {
            client.Client.Dispose();
        }
        // Success needs all clients in their rooms at the start and a confirmation for each client
        // and tick, so a run cut short in play returns 1. The host is disposed on return, after
        // the clients.
        return inRoom == clients && unconfirmed == 0 ? 0 : 1;
    }
}
