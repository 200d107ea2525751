using Darvok.DevWallet;
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Logging;

using ILoggerFactory loggerFactory = LoggerFactory.Create(logging => logging
    .AddSimpleConsole(console => console.SingleLine = true)
    .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
    .AddFilter("Microsoft.Hosting", LogLevel.Warning)
    // A bridge that cannot start says so by its exception, which becomes one error line.
    .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None));
using var signals = new StopSignals();
return await DevWalletApp.RunAsync(args, Console.Out, Console.Error, loggerFactory, signals.Token);
