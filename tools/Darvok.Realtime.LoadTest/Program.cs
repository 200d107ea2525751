using Darvok.Realtime.LoadTest;

// Loopback only, bounded in clients and seconds: the tool starts its own server process.
LoadTestOptions options;
try
{
    options = LoadTestOptions.Parse(args);
}
catch (UsageException exception)
{
    Console.Error.WriteLine($"error: {exception.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LoadTestOptions.USAGE);
    return 0;
}
return new LoadRun(options, Console.Out).Run();
