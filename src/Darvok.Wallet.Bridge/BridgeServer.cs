using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Bridge;

/// <summary>
/// The relay bridge as a server of its own, started in-process (the game's local default, tests)
/// or by a host executable. Peers connect with WebSocket to <see cref="Address"/>.
/// </summary>
public sealed class BridgeServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BridgeRelay _relay;
    private int _stopped;

    private BridgeServer(WebApplication app, BridgeRelay relay)
    {
        _app = app;
        _relay = relay;
        Address = app.Urls.First().TrimEnd('/');
    }

    /// <summary>The bridge URL peers put in their pairing URI, such as "http://127.0.0.1:5123".</summary>
    public string Address { get; }

    /// <summary>Starts listening on the URL (port 0 picks a free one) and returns once the port is bound.</summary>
    public static async Task<BridgeServer> StartAsync(
        string listenUrl,
        BridgeOptions? options = null,
        ILoggerFactory? loggerFactory = null,
        TimeProvider? time = null,
        CancellationToken cancellationToken = default)
    {
        options ??= new BridgeOptions();
        loggerFactory ??= NullLoggerFactory.Instance;
        time ??= TimeProvider.System;

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggerFactory);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseUrls(listenUrl);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        WebApplication app = builder.Build();

        var relay = new BridgeRelay(options, time, loggerFactory.CreateLogger<BridgeRelay>());
        app.UseWalletBridge(relay, options, loggerFactory);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var server = new BridgeServer(app, relay);
        loggerFactory.CreateLogger<BridgeServer>().LogInformation("Wallet bridge listening on {Address}", server.Address);
        return server;
    }

    /// <summary>
    /// Runs a bridge on the URL until <paramref name="stop"/> is cancelled, then stops it: closes every
    /// peer's socket and returns. <paramref name="listening"/> hears the bound address once peers can connect.
    /// </summary>
    public static async Task RunAsync(string listenUrl, Action<string> listening, ILoggerFactory? loggerFactory, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(listening);
        await using BridgeServer bridge = await StartAsync(listenUrl, loggerFactory: loggerFactory, cancellationToken: stop).ConfigureAwait(false);
        listening(bridge.Address);
        try
        {
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        await bridge.StopAsync().ConfigureAwait(false);
        loggerFactory?.CreateLogger<BridgeServer>().LogInformation("Wallet bridge on {Address} stopped", bridge.Address);
    }

    internal int SubscriberCount(string topic) => _relay.SubscriberCount(topic);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
