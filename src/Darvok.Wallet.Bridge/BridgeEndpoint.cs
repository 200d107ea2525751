using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Bridge;

/// <summary>Adds the bridge to an ASP.NET Core pipeline: every WebSocket request on any path is a peer.</summary>
public static class BridgeEndpoint
{
    public static IApplicationBuilder UseWalletBridge(this IApplicationBuilder app, BridgeOptions options, TimeProvider time, ILoggerFactory loggerFactory)
    {
        var relay = new BridgeRelay(options, time, loggerFactory.CreateLogger<BridgeRelay>());
        return app.UseWalletBridge(relay, options, loggerFactory);
    }

    internal static IApplicationBuilder UseWalletBridge(this IApplicationBuilder app, BridgeRelay relay, BridgeOptions options, ILoggerFactory loggerFactory)
    {
        ILogger socketLogger = loggerFactory.CreateLogger<BridgeSocket>();
        // WebSocket requests never finish by themselves; shutting down must end them, not wait for them.
        CancellationToken stopping = app.ApplicationServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        app.UseWebSockets();
        app.Use(async (HttpContext context, RequestDelegate next) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            // The server pings at the interval; a peer that leaves a ping unanswered for as long is closed.
            using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = options.PingInterval,
                KeepAliveTimeout = options.PingInterval,
            }).ConfigureAwait(false);
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await new BridgeSocket(socket, relay, options, socketLogger).RunAsync(ended.Token).ConfigureAwait(false);
        });
        return app;
    }
}
