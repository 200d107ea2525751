/*
 * Keeps log lines, warnings and above, on standard error so that they do not mix with the results
 * on standard output.
 */
using Darvok.NetworkBots;
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Logging;

using var loggers = LoggerFactory.Create(builder => builder
    .AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace)
    .AddFilter((category, level) => level >= LogLevel.Warning));
using var signals = new StopSignals();
return NetworkBotsApp.Run(args, Console.Out, Console.Error, loggers, signals.Token);
