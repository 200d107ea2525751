/*
 * Starts the real server inside the test process and hands out clients for it. StartAsync creates
 * a database and passes it to StartOnAsync, which merges the settings, builds the host with the
 * test clock and log capture, and starts it. The instance then owns the server, the database and
 * the HTTP clients it has handed out, and DisposeAsync releases them all.
 */
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>
/// The real back-end server for one test, listening on 127.0.0.1 with a free port, on its own
/// database, with a hand-moved clock and captured logs.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string SERVICE_KEY = "test-service-key-5f1c2a9b7e3d4c60";

    private readonly TestDatabase _database;
    /// <summary>
    /// Guarded by its own lock when clients are added, since a test may create them from parallel
    /// tasks.
    /// </summary>
    private readonly List<HttpClient> _httpClients = [];

    /// <summary>
    /// Expects an app that is already started: with port 0 the real address is known only after
    /// binding.
    /// </summary>
    private TestBackend(WebApplication app, TestDatabase database, ManualClock clock, CapturedLogs logs)
    {
        App = app;
        _database = database;
        Clock = clock;
        Logs = logs;
        BaseAddress = BackendHost.BoundAddress(app);
    }

    public WebApplication App { get; }
    public ManualClock Clock { get; }
    public CapturedLogs Logs { get; }
    public Uri BaseAddress { get; }
    public IServiceProvider Services => App.Services;

    /// <summary>Starts a server; <paramref name="settings"/> override the test defaults (fees, limits, key).</summary>
    public static async Task<TestBackend> StartAsync(DatabaseKind kind, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var database = await TestDatabase.CreateAsync(kind);
        return await StartOnAsync(database, settings);
    }

    /// <summary>
    /// Takes over the given database, which is disposed together with this server.
    /// </summary>
    public static async Task<TestBackend> StartOnAsync(TestDatabase database, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var clock = new ManualClock();
        var logs = new CapturedLogs();
        // Port 0 asks the system for a free port, so servers can run side by side. The settings
        // are layered by key: these defaults, then the database's entries, then the caller's, with
        // the last one winning. A StarterTickets entry from a test is simply added, while a Port
        // entry would replace the "0".
        var values = new Dictionary<string, string?>
        {
            ["Backend:Endpoint:Host"] = "127.0.0.1",
            ["Backend:Endpoint:Port"] = "0",
            ["Backend:Debug:ServiceApiKey"] = SERVICE_KEY,
            ["Backend:SignIn:RateLimitPermits"] = "100000",
            ["Backend:Matches:SweepIntervalSeconds"] = "3600",
        };
        foreach (var (key, value) in database.Settings)
        {
            values[key] = value;
        }
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value;
        }

        var app = BackendHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            // The same clock object is exposed as Clock, so moving it in a test moves the server's
            // time.
            builder.Services.AddSingleton<TimeProvider>(clock);
            // Clearing comes first, as it would otherwise remove the capturing provider too.
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            builder.Logging.AddProvider(logs);
        }, new WebApplicationOptions { EnvironmentName = "Testing", ContentRootPath = AppContext.BaseDirectory });
        // Must finish before the constructor runs, which reads the bound address.
        await BackendHost.StartAsync(app);
        return new TestBackend(app, database, clock, logs);
    }

    /// <summary>A new client with its own session.</summary>
    public BackendApiClient Client()
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        lock (_httpClients)
        {
            // Remembered so that DisposeAsync can dispose it; callers need not.
            _httpClients.Add(http);
        }
        return new BackendApiClient(http, BaseAddress);
    }

    /// <summary>A raw HTTP client for bodies the typed client would never send.</summary>
    public HttpClient RawHttp()
    {
        // Has a base address, so tests can pass relative paths such as api/user/login.
        var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        lock (_httpClients)
        {
            _httpClients.Add(http);
        }
        return http;
    }

    /// <summary>
    /// The order matters: clients go first, then the server stops, and the database is removed
    /// last, when the server no longer uses it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var http in _httpClients)
        {
            http.Dispose();
        }
        await App.StopAsync();
        await App.DisposeAsync();
        await _database.DisposeAsync();
    }
}
