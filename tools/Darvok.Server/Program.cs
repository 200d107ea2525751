/*
 * Runs the chosen services in one process until a stop signal, and turns each outcome into an exit
 * code. Arguments are read first, so a usage mistake or a help request ends the program before any
 * configuration is loaded or service started.
 */
using Darvok.Server;
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

ServerArguments arguments;
try
{
    arguments = ServerArguments.Parse(args);
}
catch (UsageException error)
{
    Console.Error.WriteLine($"error: {error.Message}");
    return ExitCodes.USAGE;
}
if (arguments.Help)
{
    Console.WriteLine(ServerArguments.USAGE);
    return ExitCodes.OK;
}

// Later sources win: the command line overrides DARVOK_ variables, which override the JSON file.
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "darvok-server.json"), optional: true)
    .AddEnvironmentVariables("DARVOK_")
    .AddInMemoryCollection(arguments.Settings)
    .Build();
using var loggers = LoggerFactory.Create(logging => logging
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss.fff ";
    }));
var logger = loggers.CreateLogger("Darvok.Server");
using var signals = new StopSignals();

var services = new ServiceSet(configuration, loggers);
try
{
    await services.StartAsync(arguments.Services, signals.Token);
    logger.LogInformation("Running {Services}; stop with Ctrl+C or SIGTERM", string.Join(",", arguments.Services));
    // The empty continuation swallows the cancellation, so a normal stop goes on to return OK and
    // does not land in the catch below.
    await Task.Delay(Timeout.Infinite, signals.Token).ContinueWith(_ => { }, TaskScheduler.Default);
    logger.LogInformation("Stopping");
    return ExitCodes.OK;
}
catch (OperationCanceledException) when (signals.Token.IsCancellationRequested)
{
    // Reached when the stop signal arrives while the services are still starting.
    return ExitCodes.INTERRUPTED;
}
catch (Exception error) when (error is InvalidOperationException or ArgumentException or IOException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"error: a service could not start: {error.Message}");
    return ExitCodes.FAILED;
}
finally
{
    // Runs after a failed start too, so services that did come up are stopped. The loggers are
    // disposed later, at the end of their scope.
    await services.DisposeAsync();
}
