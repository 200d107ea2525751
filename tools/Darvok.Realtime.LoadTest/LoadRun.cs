/*
 * Starts the host as a separate process, steps all clients from a few driver threads and prints
 * what a timed window of play cost. The calling thread connects the clients batch by batch and
 * publishes how many the drivers may step through one shared count. After set-up it takes counters
 * before and after the window and reports the differences. The drivers are then stopped and joined
 * before the latencies are read and the clients disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Darvok.Networking;
using Darvok.Realtime.Client;

namespace Darvok.Realtime.LoadTest;

/// <summary>
/// Connects the clients in batches, lets them enter their rooms, then measures a window of
/// steady play: messages through the server per second (from the clients' own counts), the
/// server process's CPU, and the round trip of property updates.
/// </summary>
internal sealed class LoadRun(LoadTestOptions options, TextWriter output)
{
    private const int DRIVER_THREADS = 4;
    private const int FRAME_MILLISECONDS = 20;
    private const int CONNECT_BATCH = 100;

    public int Run()
    {
        using var host = HostProcess.Start(options.Clients);
        var port = options.Transport == TransportKind.Datagram ? host.DatagramPort : host.StreamPort;
        // Rounds up, so a last, partly filled room is counted: 2001 clients in rooms of 8 give
        // 2008 / 8 = 251.
        var rooms = (options.Clients + options.RoomSize - 1) / options.RoomSize;
        var clients = new LoadClient[options.Clients];
        for (var i = 0; i < clients.Length; i++)
        {
            var room = i / options.RoomSize;
            // Without --per-player only the first client of each room sends updates; the others
            // just receive them.
            clients[i] = new LoadClient(i, "load-room-" + room, options.Transport, updates: options.PerPlayer || i % options.RoomSize == 0);
        }
        // Milliseconds between updates, cut to a whole number: a rate of 2 gives 500, a rate of 3
        // gives 333.
        var interval = (long)(1000 / options.Rate);
        output.WriteLine($"server: 127.0.0.1 {options.Transport} port {port}; clients: {clients.Length} in {rooms} rooms of {options.RoomSize}; " +
            $"{options.Rate} updates/s per {(options.PerPlayer ? "player" : "room")}");

        var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var connected = 0;
        var drivers = Enumerable.Range(0, DRIVER_THREADS).Select(d => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var now = clock.ElapsedMilliseconds;
                var ready = Volatile.Read(ref connected);
                // Each driver takes every fourth client, driver 1 for instance 1, 5, 9 and so on,
                // so a client is stepped by one thread only and Step needs no lock.
                for (var i = d; i < ready; i += DRIVER_THREADS)
                {
                    clients[i].Step(now, interval);
                }
                Thread.Sleep(FRAME_MILLISECONDS);
            }
        }) { IsBackground = true, Name = "load driver " + d }).ToList();
        drivers.ForEach(t => t.Start());

        // Connects go out in batches from this thread; the drivers service each client once it is counted in.
        var settings = new ConnectSettings { Host = "127.0.0.1", Port = port, AppId = "darvok-load", AppVersion = "1" };
        for (var start = 0; start < clients.Length; start += CONNECT_BATCH)
        {
            var end = Math.Min(clients.Length, start + CONNECT_BATCH);
            for (var i = start; i < end; i++)
            {
                // A random offset within one interval spreads the first updates, so that the
                // clients do not all send in the same frame.
                clients[i].NextUpdate = clock.ElapsedMilliseconds + Random.Shared.Next((int)interval);
                clients[i].Client.Connect(settings);
            }
            // Published only after the batch has its NextUpdate and has called Connect; the
            // volatile write pairs with the drivers' volatile read, so no driver steps a client
            // before that.
            Volatile.Write(ref connected, end);
            Thread.Sleep(50);
        }
        var setupDeadline = clock.Elapsed + TimeSpan.FromSeconds(60);
        // Ends when all are in, after 60 seconds, or at the first failed client. The window is
        // measured in each case, and the exit code tells whether all clients were in their rooms.
        while (clients.Count(c => c.Client.InRoom) < clients.Length && clock.Elapsed < setupDeadline && !clients.Any(c => c.Failed))
        {
            Thread.Sleep(100);
        }
        var inRoom = clients.Count(c => c.Client.InRoom);
        output.WriteLine($"set-up: {inRoom} of {clients.Length} clients in rooms after {clock.Elapsed.TotalSeconds:F1} s");

        // A second's pause keeps the tail of the joining traffic out of the window.
        Thread.Sleep(1000);
        foreach (var client in clients)
        {
            client.Measuring = true;
        }
        var receivedBefore = clients.Sum(c => c.Received);
        var sentBefore = clients.Sum(c => c.Sent);
        var cpuBefore = host.CpuTime;
        var windowStart = clock.Elapsed;
        Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
        var window = clock.Elapsed - windowStart;
        var cpu = host.CpuTime - cpuBefore;
        var received = clients.Sum(c => c.Received) - receivedBefore;
        var sent = clients.Sum(c => c.Sent) - sentBefore;
        // Counted while the drivers still service the clients, before they are told to stop.
        var stillInRoom = clients.Count(c => c.Client.InRoom);
        stop.Cancel();
        drivers.ForEach(t => t.Join());

        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        var cores = Environment.ProcessorCount;
        // CPU seconds per second of window: 30 s of CPU in a 20 s window is 1.5, printed as 150%
        // of one core, or 18.75% of 8 cores.
        var cpuShare = cpu.TotalSeconds / window.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: {window.TotalSeconds:F1} s; clients still in rooms: {stillInRoom}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"messages to the server: {sent / window.TotalSeconds:F0}/s; from the server: {received / window.TotalSeconds:F0}/s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server CPU: {cpuShare * 100:F1}% of one core ({cpuShare * 100 / cores:F2}% of {cores} cores); working set {host.WorkingSetBytes / (1024 * 1024)} MiB"));
        if (latencies.Length > 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update round trip: p50 {Percentile(latencies, 0.5):F1} ms, p99 {Percentile(latencies, 0.99):F1} ms over {latencies.Length} updates (client frames of {FRAME_MILLISECONDS} ms included)"));
        }
        foreach (var client in clients)
        {
            client.Client.Dispose();
        }
        return stillInRoom == clients.Length ? 0 : 1;
    }

    /// <summary>
    /// Takes an entry without interpolating: with 10 values, p 0.5 gives index 5, the sixth
    /// smallest. The Min keeps p = 1 inside the array, which must be sorted and not empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
