using Darvok.DevWallet;
using Darvok.Tools.CommandLine;
using Microsoft.Extensions.Logging;

using ILoggerFactory loggerFactory = LoggerFactory.Create(logging => logging
    .AddSimpleConsole(console => console.SingleLine = true)
    .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
    .AddFilter("Microsoft.Hosting", LogLevel.Warning));
using var signals = new StopSignals();
return await DevWalletApp.RunAsync(args, Console.Out, Console.Error, loggerFactory, signals.Token);
