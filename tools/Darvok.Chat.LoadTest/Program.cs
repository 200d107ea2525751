/*
 * Exits with 2 and one line on standard error for a bad command line, with 0 after printing help,
 * and otherwise with whatever the load run returns.
 */
using Darvok.Chat.LoadTest;

LoadTestOptions options;
try
{
    options = LoadTestOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LoadTestOptions.USAGE);
    Console.WriteLine("Connects --users chat users to a chat server on 127.0.0.1 (its own process by default) and sends");
    Console.WriteLine("--rate private messages per second between random pairs for --seconds after one warm-up second,");
    Console.WriteLine("then reports how many arrived and their delivery latency percentiles.");
    return 0;
}
return LoadRun.Run(options, Console.Out);
