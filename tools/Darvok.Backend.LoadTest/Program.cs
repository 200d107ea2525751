using System.Collections.Concurrent;
using System.Diagnostics;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Hosting;
using Darvok.Backend.LoadTest;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Nethereum.Signer;

// Starts the real back end on 127.0.0.1 (free port, fresh database; its own process by default) and drives it over loopback
// HTTP: first get_profile from N concurrent clients for a fixed time, then login with challenges
// and signatures prepared beforehand so that only the server's work is timed.
var options = LoadTestOptions.Parse(args);
var directory = Path.Combine(Path.GetTempPath(), "darvok-backend-load", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(directory);
var settings = new Dictionary<string, string?>
{
    ["Backend:Endpoint:Host"] = "127.0.0.1",
    ["Backend:Endpoint:Port"] = "0",
    ["Backend:Database:Provider"] = options.Database,
    ["Backend:Database:SqlitePath"] = Path.Combine(directory, "load.db"),
    ["Backend:Database:PostgresConnectionString"] = options.PostgresConnection,
    ["Backend:Players:GrantStarterCharacters"] = "true",
    // The generator is one client address; the per-address limit would measure itself.
    ["Backend:SignIn:RateLimitPermits"] = "100000000",
};
WebApplication? app = null;
ServerProcess? server = null;
Uri baseAddress;
if (options.Target.Length > 0)
{
    baseAddress = new Uri(options.Target.EndsWith('/') ? options.Target : options.Target + "/");
    // Load goes to this machine only.
    if (!baseAddress.IsLoopback)
    {
        throw new ArgumentException("--target must be a loopback address.");
    }
}
else if (options.Server == "process")
{
    server = await ServerProcess.StartAsync(settings);
    baseAddress = server.Address;
}
else
{
    app = BackendHost.Build([], builder =>
    {
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
    }, new WebApplicationOptions { EnvironmentName = "LoadTest", ContentRootPath = AppContext.BaseDirectory });
    await BackendHost.StartAsync(app);
    baseAddress = BackendHost.BoundAddress(app);
}
var where = server is not null ? $"own process, {options.Database}" : app is not null ? $"in this process, {options.Database}" : "external";
Console.WriteLine($"Back end on {baseAddress} ({where}); {options.Clients} clients, " +
    (options.Rate > 0 ? $"get_profile at {options.Rate} req/s in total" : "get_profile as fast as answers come") + $", {Environment.ProcessorCount} cores");

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    Timeout = TimeSpan.FromSeconds(30),
};

async Task<(BackendApiClient Api, string Wallet)> SignInAsync(EthECKey key)
{
    var api = new BackendApiClient(http, baseAddress);
    var (transid, device) = (Guid.NewGuid().ToString(), "load-device");
    var message = (await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = device })).Envelope!.data!;
    var wallet = key.GetPublicAddress().ToLowerInvariant();
    var login = await api.LoginAsync(new UserLoginRequest
    {
        transid = transid, uuid = "ddd", wallet_id = wallet, device_id = device, signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, key),
    });
    if (!login.IsSuccess)
    {
        throw new InvalidOperationException("Sign-in failed: " + login.Text);
    }
    return (api, wallet);
}

var keys = Enumerable.Range(0, options.Users).Select(_ => EthECKey.GenerateKey()).ToArray();
var users = await Task.WhenAll(keys.Select(SignInAsync));

// Warm-up so that connection set-up and JIT are not in the figures.
await Task.WhenAll(users.Select(u => u.Api.GetProfileAsync(new GetProfileRequest { transid = "", wallet_id = u.Wallet })));

var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
var serverCpuBefore = server?.CpuTime ?? TimeSpan.Zero;
var profileLatencies = new ConcurrentBag<long[]>();
var sendLatencies = new ConcurrentBag<long[]>();
var profileFailures = 0;
var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
var started = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async worker =>
{
    var (api, wallet) = users[worker % users.Length];
    var request = new GetProfileRequest { transid = "", wallet_id = wallet };
    var mapRequest = new MatchInfoRequest { transid = "", requestId = "xx", channel = "kkk" };
    var latencies = new List<long>(64 * 1024);
    var fromSend = new List<long>(64 * 1024);
    // With a rate, every client sends on a fixed schedule and latency counts from the scheduled
    // moment, so a slow answer also counts against the requests it delayed.
    var interval = options.Rate > 0 ? (long)(Stopwatch.Frequency * options.Clients / options.Rate) : 0;
    var next = Stopwatch.GetTimestamp() + interval * worker / Math.Max(1, options.Clients);
    // Bounded by time and by count, whichever comes first.
    for (var i = 0; i < 1_000_000 && Stopwatch.GetTimestamp() < deadline; i++)
    {
        var begin = Stopwatch.GetTimestamp();
        if (interval > 0)
        {
            var wait = next - begin;
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
            begin = next;
            next += interval;
        }
        var sent = Stopwatch.GetTimestamp();
        // get_map_list (no database work) gives the web stack's own cost for comparison.
        var ok = options.Endpoint == "maps"
            ? (await api.GetMapListAsync(mapRequest)).IsSuccess
            : (await api.GetProfileAsync(request)).IsSuccess;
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
var profileElapsed = started.Elapsed;
var profile = LatencyReport.From(options.Endpoint == "maps" ? "get_map_list" : "get_profile", profileLatencies.SelectMany(l => l), profileFailures, profileElapsed);
Console.WriteLine(profile);
if (options.Rate > 0)
{
    // The same requests timed from the moment each was actually sent: the difference to the line
    // above is time a request waited for its turn (a late wake-up of the generator or a slow earlier answer).
    Console.WriteLine(LatencyReport.From("  from send", sendLatencies.SelectMany(l => l), profileFailures, profileElapsed));
}
Console.WriteLine($"  CPU per request: this process ({(app is null ? "generator" : "server and generator")}) " +
    $"{(Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, profile.Requests):F3} ms" +
    (server is null ? "" : $", server process {(server.CpuTime - serverCpuBefore).TotalMilliseconds / Math.Max(1, profile.Requests):F3} ms"));

// Logins: challenges and signatures first (client-side signing is not the server's cost).
var prepared = new ConcurrentQueue<(BackendApiClient Api, UserLoginRequest Request)>();
await Parallel.ForEachAsync(Enumerable.Range(0, options.Logins), new ParallelOptions { MaxDegreeOfParallelism = options.Clients }, async (i, _) =>
{
    var key = keys[i % keys.Length];
    var api = new BackendApiClient(http, baseAddress);
    var transid = Guid.NewGuid().ToString();
    var message = (await api.PreLoginAsync(new UserPreLoginRequest { transid = transid, device_id = "load-device" })).Envelope!.data!;
    prepared.Enqueue((api, new UserLoginRequest
    {
        transid = transid, uuid = "ddd", wallet_id = key.GetPublicAddress().ToLowerInvariant(), device_id = "load-device",
        signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, key),
    }));
});

var loginLatencies = new ConcurrentBag<long[]>();
var loginFailures = 0;
started.Restart();
await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async _ =>
{
    var latencies = new List<long>();
    while (prepared.TryDequeue(out var item))
    {
        var begin = Stopwatch.GetTimestamp();
        var result = await item.Api.LoginAsync(item.Request);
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
var login = LatencyReport.From("login", loginLatencies.SelectMany(l => l), loginFailures, started.Elapsed);
Console.WriteLine(login);

if (app is not null)
{
    await app.StopAsync();
    await app.DisposeAsync();
}
if (server is not null)
{
    await server.DisposeAsync();
}
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
try
{
    Directory.Delete(directory, recursive: true);
}
catch (IOException)
{
}
return profileFailures == 0 && loginFailures == 0 ? 0 : 1;
