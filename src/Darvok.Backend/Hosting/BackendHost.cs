/*
 * Assembles the web server in two phases that must run in order. Build reads the settings,
 * registers the services and lays out the request pipeline, and StartAsync then migrates the
 * database and opens the port. BoundAddress is useful only after that, once the server has its
 * real address. One settings object, read once in Build, feeds Kestrel, the database choice, the
 * map list and the rate limit. Errors raised outside an endpoint's own answer go through
 * WriteErrorAsync, so clients get the same envelope for a fault, an unknown path or a refused
 * sign-in.
 */
using System.Threading.RateLimiting;
using Darvok.Backend.Api;
using Darvok.Backend.Api.Endpoints;
using Darvok.Backend.Catalog;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Matches;
using Darvok.Backend.Players;
using Darvok.Backend.Settings;
using Darvok.Backend.SignIn;
using Darvok.Backend.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Darvok.Backend.Hosting;

/// <summary>Builds and starts the back-end web server; used by its executable, by hosts that embed it and by tests.</summary>
public static class BackendHost
{
    /// <summary>
    /// 65,536 bytes; Kestrel raises a BadHttpRequestException with status 413 when a larger body is
    /// read.
    /// </summary>
    private const long MAX_BODY_BYTES = 64 * 1024;

    /// <summary>Builds the server. <paramref name="configure"/> may add configuration or replace services (the clock) before they are read.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null, WebApplicationOptions? options = null)
    {
        // When options is given, args is not used, so such a caller has to set options.Args
        // itself.
        var builder = WebApplication.CreateBuilder(options ?? new WebApplicationOptions { Args = args });
        // DARVOK_Backend__Database__Provider and the like, as the other Darvok services read theirs.
        builder.Configuration.AddEnvironmentVariables("DARVOK_");
        configure?.Invoke(builder);

        // A missing section yields the defaults of BackendSettings. The values are bound once, so
        // later configuration changes do not reach the services below.
        var settings = builder.Configuration.GetSection(BackendSettings.SECTION).Get<BackendSettings>() ?? new BackendSettings();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MAX_BODY_BYTES;
            kestrel.AddServerHeader = false;
            EndpointBinding.Apply(kestrel, settings.Endpoint);
        });

        builder.Services.AddSingleton(settings);
        // TryAdd keeps a TimeProvider that configure has already registered; a plain AddSingleton
        // here would override a test's clock.
        builder.Services.TryAddSingleton(TimeProvider.System);
        var contentRoot = builder.Environment.ContentRootPath;
        // The factory runs when the database is first resolved, so an unknown provider name fails
        // then and not at this registration.
        builder.Services.AddSingleton(_ => OpenDatabase(settings.Database, contentRoot));
        builder.Services.AddSingleton(new MapCatalog(settings.Maps));
        builder.Services.AddSingleton<MigrationRunner>();
        builder.Services.AddSingleton<SessionAuthenticator>();
        builder.Services.AddSingleton<SignInService>();
        builder.Services.AddSingleton<ProfileService>();
        builder.Services.AddSingleton<MatchRegistration>();
        builder.Services.AddSingleton<MatchSettlement>();
        builder.Services.AddSingleton<MatchExpiry>();
        builder.Services.AddHostedService<MatchExpirySweeper>();
        AddSignInRateLimit(builder.Services, settings.SignIn);

        var app = builder.Build();
        // Registered first so that it wraps the rate limiter and the endpoints; exceptions thrown
        // by middleware placed before it would not be caught here.
        app.UseExceptionHandler(handler => handler.Run(context =>
        {
            var failure = context.Features.Get<IExceptionHandlerFeature>();
            // A BadHttpRequestException keeps its own status, so an oversized body answers 413
            // with MALFORMED_REQUEST, while other exceptions answer 500 with INTERNAL_ERROR. The
            // message is fixed, so exception text does not reach the client.
            var status = failure?.Error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            return WriteErrorAsync(context, status, status == StatusCodes.Status500InternalServerError
                ? BackendErrorCodes.INTERNAL_ERROR : BackendErrorCodes.MALFORMED_REQUEST, "The request could not be handled.");
        }));
        app.UseRateLimiter();
        app.MapUserEndpoints();
        app.MapMatchEndpoints();
        app.MapSessionEndpoints();
        app.MapDebugTicketEndpoint(settings.Debug.ServiceApiKey);
        app.MapFallback(context => WriteErrorAsync(context, StatusCodes.Status404NotFound, BackendErrorCodes.MALFORMED_REQUEST, "No such endpoint."));
        return app;
    }

    /// <summary>Applies the database migrations and starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        // Migrations must finish before the app starts, because starting it also launches
        // MatchExpirySweeper and lets requests in, and both use the tables.
        await app.Services.GetRequiredService<MigrationRunner>().ApplyAsync(cancellationToken);
        await app.StartAsync(cancellationToken);
    }

    /// <summary>The address the server is bound to, with the real port when port 0 was asked for; ends with "/".</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        // Call this only after StartAsync: port 0 is replaced by the real port during binding, and
        // First throws when no address is listed. With several addresses only the first is
        // returned.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.EndsWith('/') ? address : address + "/");
    }

    /// <summary>
    /// The provider name is matched without regard to case. Path.Combine puts a relative SQLite
    /// path under the content root, but an absolute path replaces the root entirely.
    /// </summary>
    private static BackendDatabase OpenDatabase(DatabaseSettings settings, string contentRoot) => settings.Provider.ToLowerInvariant() switch
    {
        "sqlite" => BackendDatabase.ForSqlite(Path.Combine(contentRoot, settings.SqlitePath), settings.SqliteDurableCommits),
        "postgres" or "postgresql" => BackendDatabase.ForPostgres(settings.PostgresConnectionString),
        _ => throw new InvalidOperationException($"Unknown database provider '{settings.Provider}' (use sqlite or postgres)."),
    };

    private static void AddSignInRateLimit(IServiceCollection services, SignInSettings settings)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Counts requests per remote IP address in fixed windows; connections without an
            // address share the "unknown" counter. With 5 permits and 60 seconds, the sixth
            // request in a window is refused at once, since QueueLimit 0 lets none wait. Math.Max
            // raises zero or negative settings to 1, because the limiter rejects such options with
            // an exception.
            limiter.AddPolicy(UserEndpoints.SIGN_IN_RATE_LIMIT, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, settings.RateLimitPermits),
                    Window = TimeSpan.FromSeconds(Math.Max(1, settings.RateLimitWindowSeconds)),
                    QueueLimit = 0,
                }));
            // Without this callback a refused request would get the bare 429 status and no error
            // envelope.
            limiter.OnRejected = (rejected, _) => new ValueTask(WriteErrorAsync(
                rejected.HttpContext, StatusCodes.Status429TooManyRequests, BackendErrorCodes.RATE_LIMITED, "Too many sign-in requests; try again later."));
        });
    }

    private static Task WriteErrorAsync(HttpContext context, int status, int code, string message) =>
        ApiEndpoint.Json(new ErrorEnvelope { error = new ErrorOb { code = code, message = message } }, status).ExecuteAsync(context);
}
