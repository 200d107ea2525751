/*
 * Turns the command line into a RelayLoadOptions record and hands it to RelayLoadRun.Run, whose
 * result becomes the exit code. Bad arguments and --help both end the program before a host
 * process is started. The stop signals' token goes along so that the run can be ended early.
 */
using Darvok.Networking;
using Darvok.RelayLoadTest;
using Darvok.Tools.CommandLine;

const string usage =
    "usage: Darvok.RelayLoadTest [--matches N] [--players N] [--seconds S] [--transport stream|datagram] [--threads N]\n"
    + "  Starts the realtime host with its lockstep relay on loopback and runs N matches of scripted clients through it at\n"
    + "  60 ticks per second (each client sends a bot-sized record per tick); prints the host's CPU per match, the bytes\n"
    + "  per client and the latency the relay adds. Defaults: 200 matches of 8 players for 20 s over the stream transport.";
RelayLoadOptions options;
try
{
    options = new RelayLoadOptions();
    var reader = new ArgumentReader(args);
    while (reader.TryNext(out string argument))
    {
        // An option given twice keeps its last value, since each match copies the record with one
        // property replaced.
        options = argument switch
        {
            "--help" or "-h" => options with { Help = true },
            "--matches" => options with { Matches = reader.Integer(argument, 1, 500) },
            "--players" => options with { Players = reader.Integer(argument, 1, 16) },
            "--seconds" => options with { Seconds = reader.Integer(argument, 1, 300) },
            "--transport" => options with { Transport = reader.OneOf(argument, "stream", "datagram") == "stream" ? TransportKind.Stream : TransportKind.Datagram },
            "--threads" => options with { Threads = reader.Integer(argument, 1, 64) },
            _ => throw ArgumentReader.Unknown(argument, "see --help"),
        };
    }
}
catch (UsageException exception)
{
    Console.Error.WriteLine($"error: {exception.Message}");
    return ExitCodes.USAGE;
}
// Checked after the whole line is read, so a bad argument beside --help still gives the usage
// error.
if (options.Help)
{
    Console.WriteLine(usage);
    return ExitCodes.OK;
}
using var signals = new StopSignals();
return RelayLoadRun.Run(options, Console.Out, signals.Token);
