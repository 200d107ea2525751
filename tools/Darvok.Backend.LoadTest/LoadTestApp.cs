/*
 * Carries a load run from arguments to exit code. RunAsync parses the options, takes the base
 * address from --target, from a child process or from a host inside this process, and hands it to
 * LoadRun. Both ways of starting a server use the same ServerSettings and a scratch directory
 * unique to the run. The finally block stops whatever was started and only then removes that
 * directory, so new start-up steps belong inside the try.
 */
using Darvok.Backend.Hosting;
using Darvok.Backend.LoadTest.CommandLine;
using Darvok.Tools.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Darvok.Backend.LoadTest;

/// <summary>
/// The back-end load generator: starts the real back end on 127.0.0.1 (free port, fresh database;
/// its own process by default) or uses a running one on loopback, drives it, prints the figures,
/// and stops what it started on every way out: the end, a failure, Ctrl+C or SIGTERM.
/// </summary>
internal static class LoadTestApp
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        LoadTestOptions options;
        try
        {
            options = LoadTestArgumentParser.Parse(args, Environment.GetEnvironmentVariable(LoadTestArgumentParser.POSTGRES_VARIABLE));
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return ExitCodes.USAGE;
        }
        if (options.Help)
        {
            output.WriteLine(LoadTestArgumentParser.HELP);
            return ExitCodes.OK;
        }

        // Only a path so far: it is created when a back end is started here, and RemoveScratch
        // accepts that it may not exist.
        var directory = Path.Combine(Path.GetTempPath(), "darvok-backend-load", Guid.NewGuid().ToString("N"));
        // Declared outside the try so that the finally block can see how far start-up came; null
        // means there is nothing to stop.
        WebApplication? app = null;
        ServerProcess? server = null;
        try
        {
            Uri baseAddress;
            if (options.Target is not null)
            {
                baseAddress = options.Target;
            }
            else
            {
                Directory.CreateDirectory(directory);
                var settings = ServerSettings(options, directory);
                if (options.Server == "process")
                {
                    // If this throws, server stays null, and StartAsync has already stopped the
                    // process it launched.
                    server = await ServerProcess.StartAsync(settings, stop);
                    baseAddress = server.Address;
                }
                else
                {
                    // app is assigned before it is started, so a failed start is still stopped and
                    // disposed below. Clearing the log providers keeps server logging from mixing
                    // with the printed figures.
                    app = BackendHost.Build([], builder =>
                    {
                        builder.Configuration.AddInMemoryCollection(settings);
                        builder.Logging.ClearProviders();
                    }, new WebApplicationOptions { EnvironmentName = "LoadTest", ContentRootPath = AppContext.BaseDirectory });
                    await BackendHost.StartAsync(app);
                    // The settings ask for port 0, so the real port is known only once the host
                    // has started.
                    baseAddress = BackendHost.BoundAddress(app);
                }
            }
            var where = server is not null ? $"own process {server.ProcessId}, {options.Database}" : app is not null ? $"in this process, {options.Database}" : "external";
            output.WriteLine($"Back end on {baseAddress} ({where}); {options.Clients} clients, " +
                (options.Rate > 0 ? $"get_profile at {options.Rate} req/s in total" : "get_profile as fast as answers come") + $", {Environment.ProcessorCount} cores");

            bool allAnswered = await new LoadRun(options, baseAddress, server, app is not null, output).RunAsync(stop);
            return allAnswered ? ExitCodes.OK : ExitCodes.FAILED;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Reached only when the caller's token was cancelled; a cancellation with another
            // cause does not count as an interruption.
            error.WriteLine("Stopped before the run was done.");
            return ExitCodes.INTERRUPTED;
        }
        catch (Exception exception) when (exception is LoadRunException or HttpRequestException or IOException or System.Data.Common.DbException)
        {
            // Against a running back end, what failed is most likely the address given.
            error.WriteLine($"error: {(options.Target is null ? "" : "--target: ")}{exception.Message}");
            return ExitCodes.FAILED;
        }
        finally
        {
            if (app is not null)
            {
                // The caller's token may already be cancelled here, which would cut the graceful
                // shutdown short, so none is passed on.
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
            }
            if (server is not null)
            {
                await server.DisposeAsync();
            }
            // Comes last because the SQLite file lies in this directory and the server must have
            // let go of it.
            RemoveScratch(directory);
        }
    }

    /// <summary>
    /// Keys use the configuration form with colons. The in-process host takes them as they are,
    /// while ServerProcess turns Backend:Endpoint:Port into the variable
    /// DARVOK_Backend__Endpoint__Port.
    /// </summary>
    private static Dictionary<string, string?> ServerSettings(LoadTestOptions options, string directory) => new()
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

    private static void RemoveScratch(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return;
        }
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file cannot be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // An IOException only leaves scratch files behind; letting it escape from the finally
            // block would replace the run's own exit code.
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
