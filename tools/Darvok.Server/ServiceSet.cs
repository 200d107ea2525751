/*
 * Starts the requested services in a fixed order, reports whether they run, and stops them again.
 * Each service has one field, which stays null unless that service was requested; StartAsync fills
 * the fields, and States and DisposeAsync skip the null ones. The health endpoint calls States on
 * every request, so its answer follows the services as they are at that moment.
 */
using Darvok.Backend.Hosting;
using Darvok.Chat.Server.Hosting;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Plugins;
using Darvok.Wallet.Bridge;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Darvok.Server;

/// <summary>The services this process runs, each started by its own library's start-up code, and the health endpoint over them.</summary>
internal sealed class ServiceSet(IConfiguration configuration, ILoggerFactory loggers) : IAsyncDisposable
{
    private readonly ILogger _logger = loggers.CreateLogger("Darvok.Server");
    private WebApplication? _backend;
    private BridgeServer? _bridge;
    private RealtimeServer? _realtime;
    private RunningChatServer? _chat;
    private WebApplication? _health;

    /// <summary>Starts the back end first (the game servers may check sign-ins against it), then the others, then the health endpoint.</summary>
    public async Task StartAsync(IReadOnlySet<string> services, CancellationToken cancellationToken)
    {
        if (services.Contains("backend"))
        {
            // Assigned before it is started, so DisposeAsync can still clean up a back end whose
            // start fails.
            _backend = BackendHost.Build([], builder =>
            {
                // Sources added later win, so the shared settings override what the builder
                // already holds.
                builder.Configuration.AddConfiguration(configuration);
                // The builder's own log providers go and the process's factory takes their place,
                // so back-end logs share one output. The container does not dispose an instance it
                // was handed, so the factory stays with its creator.
                builder.Logging.ClearProviders();
                builder.Services.AddSingleton(loggers);
            }, new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            await BackendHost.StartAsync(_backend, cancellationToken);
            _logger.LogInformation("Back end listening on {Address}", BackendHost.BoundAddress(_backend));
        }
        if (services.Contains("bridge"))
        {
            // Get returns null when the section is missing, and the bridge then runs on default
            // options.
            var options = configuration.GetSection("Bridge:Options").Get<BridgeOptions>() ?? new BridgeOptions();
            _bridge = await BridgeServer.StartAsync(configuration["Bridge:Url"] ?? "http://127.0.0.1:5090", options, loggers, cancellationToken: cancellationToken);
        }
        if (services.Contains("realtime"))
        {
            // The constructor and Start are separate steps, so the field is already set if Start
            // throws and the server is still disposed.
            _realtime = new RealtimeServer(RealtimeServerConfiguration.Read(configuration), loggers, plugins: RoomPluginCatalog.Create(loggers, configuration[RoomPluginCatalog.DESYNC_REPORTS_SETTING]));
            _realtime.Start();
        }
        if (services.Contains("chat"))
        {
            _chat = ChatServerStartup.Start(configuration, loggers);
        }
        // A missing or empty URL means no health endpoint. It starts last, so it answers only once
        // the requested services have started.
        if (configuration["Server:HealthUrl"] is { Length: > 0 } healthUrl)
        {
            _health = await StartHealthAsync(healthUrl, cancellationToken);
            // Urls is read after the start, when it holds the addresses really bound; trimming the
            // slash avoids "//health".
            _logger.LogInformation("Health on {Address}/health", _health.Urls.First().TrimEnd('/'));
        }
    }

    /// <summary>Each service that was asked for, and whether it runs.</summary>
    public IReadOnlyDictionary<string, bool> States()
    {
        // Services that were not started have no entry at all, rather than an entry of false.
        var states = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (_backend is not null)
        {
            // This token is cancelled as soon as shutdown begins, so the back end counts as
            // stopped while it is still finishing requests.
            states["backend"] = !_backend.Lifetime.ApplicationStopping.IsCancellationRequested;
        }
        if (_bridge is not null)
        {
            states["bridge"] = true;
        }
        if (_realtime is not null)
        {
            states["realtime"] = _realtime.IsRunning;
        }
        if (_chat is not null)
        {
            states["chat"] = _chat.Host.IsRunning;
        }
        return states;
    }

    private async Task<WebApplication> StartHealthAsync(string url, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapGet("/health", () =>
        {
            var states = States();
            var body = states.ToDictionary(state => state.Key, state => state.Value ? "running" : "stopped");
            // One stopped service is enough for 503: with the back end up and chat down, the body
            // is {"backend":"running","chat":"stopped"}.
            return Results.Json(body, statusCode: states.Values.All(running => running) ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
        await app.StartAsync(cancellationToken);
        return app;
    }

    /// <summary>Stops the game servers first (they tell their clients), then the bridge, then the back end.</summary>
    public async ValueTask DisposeAsync()
    {
        // The endpoint goes first, so no health request reads the state of a service that is being
        // disposed.
        if (_health is not null)
        {
            await _health.StopAsync();
            await _health.DisposeAsync();
        }
        _chat?.Dispose();
        _realtime?.Dispose();
        if (_bridge is not null)
        {
            await _bridge.DisposeAsync();
        }
        if (_backend is not null)
        {
            // Gives the back end's graceful stop at most ten seconds, so open requests cannot hold
            // up the exit for longer.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _backend.StopAsync(timeout.Token);
            await _backend.DisposeAsync();
        }
    }
}
