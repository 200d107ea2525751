/*
 * Drives a running back end through a read phase and a login phase and prints a report for each.
 * RunAsync first signs in the users and warms the connections, then lets the clients read until
 * the deadline, then prepares signed logins and times only their final call. Workers keep their
 * own latency lists and hand them over once at the end, while failures go to counters shared
 * through Interlocked. Unusable sign-in answers during preparation throw LoadRunException; failed
 * answers in the timed phases are counted and make the result false.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Nethereum.Signer;

namespace Darvok.Backend.LoadTest;

/// <summary>
/// The timed phases against a running back end: get_profile (or get_map_list) from N concurrent
/// clients for a fixed time, then logins with challenges and signatures prepared beforehand so that
/// only the server's work is timed. Every phase ends early when <c>stop</c> is cancelled.
/// </summary>
internal sealed class LoadRun
{
    private readonly LoadTestOptions _options;
    private readonly Uri _baseAddress;
    private readonly ServerProcess? _server;
    /// <summary>
    /// Only changes the label of the CPU line, which must say whether this process's figure
    /// includes the server.
    /// </summary>
    private readonly bool _serverInProcess;
    private readonly TextWriter _output;

    public LoadRun(LoadTestOptions options, Uri baseAddress, ServerProcess? server, bool serverInProcess, TextWriter output)
    {
        _options = options;
        _baseAddress = baseAddress;
        _server = server;
        _serverInProcess = serverInProcess;
        _output = output;
    }

    /// <summary>Runs both phases; true when every request succeeded.</summary>
    public async Task<bool> RunAsync(CancellationToken stop)
    {
        var options = _options;
        // The BackendApiClient instances share this client and its connection pool. Sign-in and
        // warm-up start one call per user at once, so with 200 users and 50 clients about 100
        // HTTP/1.1 connections open and the other calls wait, and that wait counts towards the
        // 30-second timeout.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };

        // Pre-login returns a challenge text, which the key signs; the login then sends the
        // signature with the same transid and device id and the wallet address derived from that
        // key.
        async Task<(BackendApiClient Api, string Wallet)> SignInAsync(EthECKey key)
        {
            var api = new BackendApiClient(http, _baseAddress);
            var (transid, device) = (Guid.NewGuid().ToString(), "load-device");
            var message = Challenge(await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = device }, stop));
            var wallet = key.GetPublicAddress().ToLowerInvariant();
            var login = await api.LoginAsync(new UserLoginRequest
            {
                transid = transid, uuid = "ddd", wallet_id = wallet, device_id = device, signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, key),
            }, stop);
            // A failed sign-in ends the run instead of being counted, because the read phase hands
            // these users to its clients without checking them again.
            if (!login.IsSuccess)
            {
                throw new LoadRunException($"sign-in at {_baseAddress} failed: {(login.ErrorText.Length > 0 ? login.ErrorText : login.Text)}");
            }
            return (api, wallet);
        }

        var keys = Enumerable.Range(0, options.Users).Select(_ => EthECKey.GenerateKey()).ToArray();
        var users = await Task.WhenAll(keys.Select(SignInAsync));

        // Warm-up so that connection set-up and JIT are not in the figures.
        await Task.WhenAll(users.Select(u => u.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = u.Wallet }, stop)));

        // The CPU baselines are taken after sign-in and warm-up, so that work does not enter the
        // cost per request.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var serverCpuBefore = _server?.CpuTime ?? TimeSpan.Zero;
        // One array per worker, added when its loop ends, keeps the bags out of the timed path.
        var profileLatencies = new ConcurrentBag<long[]>();
        var sendLatencies = new ConcurrentBag<long[]>();
        var profileFailures = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async worker =>
        {
            // Clients wrap around the users: with 100 clients and 40 users, clients 0, 40 and 80
            // share one sign-in.
            var (api, wallet) = users[worker % users.Length];
            var request = new GetProfileRequest { transid = "", wallet_id = wallet };
            var mapRequest = new MatchInfoRequest { transid = "", requestId = "xx", channel = "kkk" };
            var latencies = new List<long>(64 * 1024);
            var fromSend = new List<long>(64 * 1024);
            // With a rate, every client sends on a fixed schedule and latency counts from the scheduled
            // moment, so a slow answer also counts against the requests it delayed.
            var interval = options.Rate > 0 ? (long)(Stopwatch.Frequency * options.Clients / options.Rate) : 0;
            // Starts are staggered across one interval so that the clients do not send in bursts.
            // At rate 1000 with 100 clients the interval is 100 ms, and client 25 begins 25 ms in.
            // Without a rate the interval is 0 and nothing is scheduled.
            var next = Stopwatch.GetTimestamp() + interval * worker / Math.Max(1, options.Clients);
            // Bounded by time and by count, whichever comes first.
            for (var i = 0; i < 1_000_000 && Stopwatch.GetTimestamp() < deadline && !stop.IsCancellationRequested; i++)
            {
                var begin = Stopwatch.GetTimestamp();
                if (interval > 0)
                {
                    var wait = next - begin;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop);
                    }
                    // The slot time replaces the real time even when it has passed, and a late
                    // client sends without waiting until it has caught up. With slots at 0, 100
                    // and 200 ms and a first answer after 250 ms, the second request is charged
                    // 150 ms before it is even sent.
                    begin = next;
                    next += interval;
                }
                var sent = Stopwatch.GetTimestamp();
                // get_map_list (no database work) gives the web stack's own cost for comparison.
                var ok = options.Endpoint == "maps"
                    ? (await api.GetMapListAsync(mapRequest, stop)).IsSuccess
                    : (await api.GetProfileAsync(request, stop)).IsSuccess;
                // Only successful answers enter the latency lists, so the percentiles say nothing
                // about how long failures took.
                if (ok)
                {
                    var done = Stopwatch.GetTimestamp();
                    latencies.Add(done - begin);
                    fromSend.Add(done - sent);
                }
                else
                {
                    Interlocked.Increment(ref profileFailures);
                }
            }
            profileLatencies.Add([.. latencies]);
            sendLatencies.Add([.. fromSend]);
        }));
        // Cancelled workers may leave their loop quietly; throwing here keeps a phase that was cut
        // short from being reported as complete.
        stop.ThrowIfCancellationRequested();
        // The deadline is checked before a wait and its request, so the phase can run a little
        // past Seconds; throughput therefore uses the measured time.
        var profileElapsed = started.Elapsed;
        var profile = LatencyReport.From(options.Endpoint == "maps" ? "get_map_list" : "get_profile", profileLatencies.SelectMany(l => l), profileFailures, profileElapsed);
        _output.WriteLine(profile);
        if (options.Rate > 0)
        {
            // The same requests timed from the moment each was actually sent: the difference to the line
            // above is time a request waited for its turn (a late wake-up of the generator or a slow earlier answer).
            _output.WriteLine(LatencyReport.From("  from send", sendLatencies.SelectMany(l => l), profileFailures, profileElapsed));
        }
        // CPU time is divided by successful requests, with at least 1 to avoid dividing by zero.
        // The server part appears only when the server has its own process to read.
        _output.WriteLine($"  CPU per request: this process ({(_serverInProcess ? "server and generator" : "generator")}) " +
            $"{(Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, profile.Requests):F3} ms" +
            (_server is null ? "" : $", server process {(_server.CpuTime - serverCpuBefore).TotalMilliseconds / Math.Max(1, profile.Requests):F3} ms"));

        // Logins: challenges and signatures first (client-side signing is not the server's cost).
        var prepared = new ConcurrentQueue<(BackendApiClient Api, UserLoginRequest Request)>();
        // Parallelism is capped at the client count, so preparation puts no more requests in
        // flight than the timed phase will.
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Logins), new ParallelOptions { MaxDegreeOfParallelism = options.Clients, CancellationToken = stop }, async (i, token) =>
        {
            // Logins reuse the keys in turn: 5000 logins over 200 users give 25 per wallet, each
            // with its own transid and challenge.
            var key = keys[i % keys.Length];
            var api = new BackendApiClient(http, _baseAddress);
            var transid = Guid.NewGuid().ToString();
            var message = Challenge(await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = "load-device" }, token));
            prepared.Enqueue((api, new UserLoginRequest
            {
                transid = transid, uuid = "ddd", wallet_id = key.GetPublicAddress().ToLowerInvariant(), device_id = "load-device",
                signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, key),
            }));
        });

        var loginLatencies = new ConcurrentBag<long[]>();
        var loginFailures = 0;
        // Restarted here so that preparing the logins is not part of the reported time.
        started.Restart();
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async _ =>
        {
            var latencies = new List<long>();
            // The queue is shared, so each prepared login is sent once and a worker with quick
            // answers takes more of them. An empty queue ends the worker.
            while (!stop.IsCancellationRequested && prepared.TryDequeue(out var item))
            {
                var begin = Stopwatch.GetTimestamp();
                var result = await item.Api.LoginAsync(item.Request, stop);
                if (result.IsSuccess)
                {
                    latencies.Add(Stopwatch.GetTimestamp() - begin);
                }
                else
                {
                    Interlocked.Increment(ref loginFailures);
                }
            }
            loginLatencies.Add([.. latencies]);
        }));
        stop.ThrowIfCancellationRequested();
        _output.WriteLine(LatencyReport.From("login", loginLatencies.SelectMany(l => l), loginFailures, started.Elapsed));
        return profileFailures == 0 && loginFailures == 0;
    }

    /// <summary>
    /// The challenge is the envelope's data; when the envelope or its data is null, the exception
    /// carries the error text, or the raw answer if there is none.
    /// </summary>
    private string Challenge(BackendCallResult<UserPreLoginResult> result) => result.Envelope?.data
        ?? throw new LoadRunException($"the back end at {_baseAddress} gave no sign-in challenge: {(result.ErrorText.Length > 0 ? result.ErrorText : result.Text)}");
}
