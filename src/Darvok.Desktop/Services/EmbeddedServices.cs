using System.Diagnostics;
using Darvok.Backend.Hosting;
using Darvok.Chat.Server.Hosting;
using NetworkConfiguration = Darvok.Client.Online.NetworkConfiguration;
using Darvok.FillBots;
using Darvok.Networking.Authentication;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Plugins;
using Darvok.Runtime.Logging;
using Darvok.Wallet.Bridge;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Darvok.Desktop.Services;

/// <summary>
/// The back end (SQLite in the data folder), the realtime server, the chat server and the wallet bridge in this process,
/// on loopback ports the system picks, so that the game plays on one machine with nothing else started.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    public const string DATABASE_FILE = "darvok-backend.db";

    /// <summary>The folder under the data folder where the relay keeps the desync reports its clients upload.</summary>
    public const string DESYNC_REPORTS_FOLDER = "desync-reports";

    private static readonly LogGroup _log = Log.For("Services");

    private readonly ILoggerFactory _loggers;
    private WebApplication? _backend;
    private BridgeServer? _bridge;
    private RealtimeServer? _realtime;
    private RunningChatServer? _chat;
    private RoomFiller? _filler;
    private int _stopped;

    private EmbeddedServices(ILoggerFactory loggers)
    {
        _loggers = loggers;
    }

    public ServiceAddresses Addresses { get; private set; } = new();

    public string DatabasePath { get; private set; } = "";

    /// <summary>Where the embedded relay writes the desync reports of its rooms (made when the first one arrives).</summary>
    public string DesyncReportsPath { get; private set; } = "";

    /// <summary>
    /// Starts all four; the back end and the bridge together, then the two game servers that check sign-ins against the
    /// back end, then the bots that fill waiting rooms (their switches read from <paramref name="environment"/>).
    /// </summary>
    public static async Task<EmbeddedServices> StartAsync(string dataFolder, CancellationToken cancellationToken = default, Func<string, string?>? environment = null)
    {
        var clock = Stopwatch.StartNew();
        var services = new EmbeddedServices(ServicesLog.Create());
        try
        {
            await services.StartAllAsync(dataFolder, cancellationToken);
            services.StartFiller(environment ?? Environment.GetEnvironmentVariable);
        }
        catch
        {
            await services.DisposeAsync();
            throw;
        }
        _log.Info($"Local services started in {clock.ElapsedMilliseconds} ms: back end {services.Addresses.BackendUrl}, bridge {services.Addresses.BridgeUrl}, "
            + $"realtime port {services.Addresses.RealtimePort}, chat port {services.Addresses.ChatPort}.");
        return services;
    }

    private async Task StartAllAsync(string dataFolder, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(dataFolder);
        DatabasePath = Path.Combine(dataFolder, DATABASE_FILE);
        DesyncReportsPath = Path.Combine(dataFolder, DESYNC_REPORTS_FOLDER);
        var backend = Task.Run(() => StartBackendAsync(dataFolder, cancellationToken), cancellationToken);
        var bridge = BridgeServer.StartAsync("http://127.0.0.1:0", loggerFactory: _loggers, cancellationToken: cancellationToken);
        try
        {
            _backend = await backend;
        }
        finally
        {
            // Kept for the stop even when the back end failed.
            _bridge = await bridge;
        }
        var backendUrl = BackendHost.BoundAddress(_backend).AbsoluteUri;
        var authentication = new AuthenticationSettings { Url = backendUrl };

        _realtime = new RealtimeServer(new RealtimeServerSettings { Host = "127.0.0.1", Port = 0, StreamPort = 0, Authentication = authentication },
            _loggers, plugins: RoomPluginCatalog.Create(_loggers, DesyncReportsPath));
        _realtime.Start();

        _chat = ChatServerStartup.Start(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Chat:Address"] = "127.0.0.1",
            ["Chat:Port"] = "0",
            ["Chat:StreamPort"] = "0",
            ["Authentication:Url"] = backendUrl,
        }).Build(), _loggers);

        Addresses = new ServiceAddresses
        {
            ProcessId = Environment.ProcessId,
            BackendUrl = backendUrl,
            BridgeUrl = _bridge!.Address,
            RealtimePort = _realtime.DatagramPort,
            RealtimeStreamPort = _realtime.StreamPort,
            ChatPort = _chat.Host.DatagramPort,
            ChatStreamPort = _chat.Host.StreamPort,
        };
    }

    private void StartFiller(Func<string, string?> environment)
    {
        var network = NetworkConfiguration.FromEnvironment(environment);
        var settings = new RoomFillerSettings
        {
            Port = Addresses.RealtimePort,
            AppId = network.RealtimeAppId,
            AppVersion = network.AppVersion,
            BackendUrl = new Uri(Addresses.BackendUrl),
        }.WithEnvironment(environment);
        if (!settings.Enabled)
        {
            _log.Info("Bots that fill rooms are off.");
            return;
        }
        _filler = new RoomFiller(settings, _loggers);
        _filler.Start();
    }

    /// <summary>The bots that fill waiting rooms; none when they are off.</summary>
    public RoomFiller? Filler => _filler;

    private async Task<WebApplication> StartBackendAsync(string dataFolder, CancellationToken cancellationToken)
    {
        var values = new Dictionary<string, string?>
        {
            ["Backend:Endpoint:Host"] = "127.0.0.1",
            ["Backend:Endpoint:Port"] = "0",
            ["Backend:Database:Provider"] = "sqlite",
            ["Backend:Database:SqlitePath"] = DatabasePath,
            // A first match costs nothing to try: a new wallet gets the starter characters and tickets.
            ["Backend:Players:GrantStarterCharacters"] = "true",
            ["Backend:Players:StarterTickets"] = "1000",
        };
        var app = BackendHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<ILoggerFactory>(_loggers);
        }, new WebApplicationOptions { EnvironmentName = "Production", ContentRootPath = dataFolder });
        await BackendHost.StartAsync(app, cancellationToken);
        return app;
    }

    /// <summary>Stops the game servers first (they tell their clients), then the bridge and the back end, and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        // The bots leave their rooms while the realtime server still runs.
        if (_filler is not null)
        {
            await _filler.DisposeAsync();
        }
        _chat?.Dispose();
        _realtime?.Dispose();
        if (_bridge is not null)
        {
            await _bridge.DisposeAsync();
        }
        if (_backend is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _backend.StopAsync(timeout.Token);
            await _backend.DisposeAsync();
        }
        // The pooled connections hold the file open; closing them ends the last transaction cleanly.
        SqliteConnection.ClearAllPools();
        _log.Info("Local services stopped.");
        _loggers.Dispose();
    }
}
