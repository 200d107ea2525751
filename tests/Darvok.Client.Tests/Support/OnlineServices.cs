/*
 * Runs the back end and the wallet bridge inside the test process, so that client tests speak to
 * real servers. The test framework awaits InitializeAsync before the tests and DisposeAsync after
 * them; in between, Settings gives a client both addresses and the key. The addresses exist only
 * once the servers run: until then BackendUrl is empty and BridgeUrl throws.
 */
using Darvok.Backend.Hosting;
using Darvok.Client.Backend;
using Darvok.Client.Wallet;
using Darvok.Wallet.Bridge;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Darvok.Client.Tests.Support;

/// <summary>The real back end (on a temporary SQLite file) and the real wallet bridge, both on loopback ports the OS picks.</summary>
public sealed class OnlineServices : IAsyncLifetime
{
    /// <summary>
    /// Goes into both the server's configuration and the client's settings, which have to agree.
    /// </summary>
    public const string SERVICE_KEY = "client-test-service-key-0123456789abcdefghijklmnop";

    /// <summary>
    /// A new GUID for each instance keeps the databases of separate runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "darvok-client-online", Guid.NewGuid().ToString("N"));
    private WebApplication? _backend;
    private BridgeServer? _bridge;

    public string BackendUrl { get; private set; } = "";

    public string BridgeUrl => _bridge!.Address;

    public string DatabasePath => Path.Combine(_folder, "backend.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var values = new Dictionary<string, string?>
        {
            ["Backend:Endpoint:Host"] = "127.0.0.1",
            ["Backend:Endpoint:Port"] = "0",
            ["Backend:Database:Provider"] = "sqlite",
            ["Backend:Database:SqlitePath"] = DatabasePath,
            ["Backend:Debug:ServiceApiKey"] = SERVICE_KEY,
            ["Backend:Players:GrantStarterCharacters"] = "true",
            ["Backend:Players:StarterTickets"] = "1000",
            ["Backend:SignIn:RateLimitPermits"] = "100000",
            ["Backend:Matches:SweepIntervalSeconds"] = "3600",
        };
        _backend = BackendHost.Build([], builder =>
        {
            // A configuration source added later wins over earlier ones, so these values replace
            // whatever was loaded before them.
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
        }, new WebApplicationOptions { EnvironmentName = "Testing", ContentRootPath = AppContext.BaseDirectory });
        await BackendHost.StartAsync(_backend);
        // Read after the start, because with port 0 the real port is known only once the socket is
        // bound.
        BackendUrl = BackendHost.BoundAddress(_backend).AbsoluteUri;
        _bridge = await BridgeServer.StartAsync("http://127.0.0.1:0");
    }

    /// <summary>
    /// A given backendUrl sends the client to another server, such as a ScriptedBackend, while the
    /// wallet bridge stays the one started here.
    /// </summary>
    public BackendClientSettings Settings(string? backendUrl = null) => new(
        new BackendSettings { TestBaseAddress = backendUrl ?? BackendUrl, ServiceApiKey = SERVICE_KEY, RequestTimeout = TimeSpan.FromSeconds(10) },
        new WalletSettings { CustomBridgeUrl = BridgeUrl, ApprovalTimeout = TimeSpan.FromSeconds(15), SignTimeout = TimeSpan.FromSeconds(15) });

    /// <summary>Changes every stored character's health (in stored units), as an operator would.</summary>
    public void SetAllCharactersHp(int hp)
    {
        // Writes straight to the database file, past the running back end. The UPDATE has no WHERE
        // clause, so it changes every row.
        using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE characters SET hp = $hp";
        command.Parameters.AddWithValue("$hp", hp);
        command.ExecuteNonQuery();
    }

    public async Task DisposeAsync()
    {
        // The null checks let a start that got only part of the way still be cleaned up.
        if (_bridge is not null)
        {
            await _bridge.DisposeAsync();
        }
        if (_backend is not null)
        {
            await _backend.StopAsync();
            await _backend.DisposeAsync();
        }
        // Pooled connections keep the database file open after they are disposed, which can stop
        // the folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file a closing pool still holds is left for the temp cleaner.
        }
    }
}
