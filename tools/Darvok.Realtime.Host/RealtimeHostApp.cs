/*
 * Turns the arguments into settings, starts a RealtimeServer and blocks the calling thread until a
 * signal or the caller's token asks it to stop. Each stage before the wait has its own failure
 * exit: usage for bad arguments or settings, failed for a server that cannot start. Both signal
 * handlers and the caller's token meet in one linked token source, and cancelling it releases the
 * wait, after which the server is disposed before the loggers.
 */
using System.Runtime.InteropServices;
using Darvok.Realtime.Host.CommandLine;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Host;

/// <summary>
/// Runs the realtime server on its own. Settings come from appsettings.json beside the executable,
/// then DARVOK_-prefixed environment variables (DARVOK_Realtime__Port), then the command line.
/// SIGINT and SIGTERM stop it cleanly: clients are told the server is shutting down.
/// </summary>
public static class RealtimeHostApp
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>
    /// Blocks until stopped. The started callback runs on this thread once the server has started,
    /// so a caller can read the ports in use there; it must return before the wait begins.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop = default, Action<RealtimeServer>? started = null)
    {
        HostArguments.Parsed parsed;
        try
        {
            parsed = HostArguments.Parse(args);
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return EXIT_USAGE;
        }
        if (parsed.Help)
        {
            output.WriteLine(HostArguments.USAGE);
            return EXIT_OK;
        }

        // A later source wins over an earlier one for the same key, so the order of these calls is
        // the precedence. The JSON file may be missing.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("DARVOK_")
            .AddInMemoryCollection(parsed.Overrides)
            .Build();
        RealtimeServerSettings settings;
        try
        {
            settings = RealtimeServerConfiguration.Read(configuration, parsed.Regions);
        }
        catch (InvalidOperationException exception)
        {
            error.WriteLine($"error: a setting has the wrong form: {exception.Message}");
            return EXIT_USAGE;
        }

        using var loggers = LoggerFactory.Create(logging => logging
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss.fff ";
            }));
        var logger = loggers.CreateLogger("Darvok.Realtime.Host");
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Registered before the server starts, so a signal that arrives during start-up is kept in
        // the token and the wait below returns at once.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, stopping));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, stopping));

        RealtimeServer server;
        try
        {
            // Only failures expected from bad settings or an unavailable port become an error
            // line; any other exception goes on to the caller.
            server = new RealtimeServer(settings, loggers, plugins: Darvok.Realtime.Server.Plugins.RoomPluginCatalog.Create(loggers, configuration[Darvok.Realtime.Server.Plugins.RoomPluginCatalog.DESYNC_REPORTS_SETTING]));
            server.Start();
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error.WriteLine($"error: the server could not start: {exception.Message}");
            return EXIT_FAILED;
        }
        using (server)
        {
            // The load test finds the ports by matching "datagram (UDP) port N, stream (TCP) port
            // N" in this line, and enables Information for this logger's category to see it.
            // Change the wording or the category only together with HostProcess.
            logger.LogInformation("Listening on {Host}: datagram (UDP) port {DatagramPort}, stream (TCP) port {StreamPort}; stop with Ctrl+C",
                settings.Host, server.DatagramPort, server.StreamPort);
            started?.Invoke(server);
            stopping.Token.WaitHandle.WaitOne();
            logger.LogInformation("Stopping");
        }
        return EXIT_OK;
    }

    private static void Stop(PosixSignalContext context, CancellationTokenSource stopping)
    {
        // Keep the process alive until the server has told its clients and closed its sockets.
        context.Cancel = true;
        stopping.Cancel();
    }
}
