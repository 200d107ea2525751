using Darvok.Wallet.Bridge;
using Darvok.Wallet.DevWallet;
using Microsoft.Extensions.Logging;

namespace Darvok.DevWallet;

/// <summary>
/// darvok-devwallet pair "wc:..." [--key-file PATH] [--auto-approve]
/// darvok-devwallet bridge [--url http://127.0.0.1:5005]
/// The key comes from --key-file, DARVOK_DEVWALLET_KEY_FILE or DARVOK_DEVWALLET_KEY; never as an argument.
/// </summary>
internal static class Program
{
    private const string KeyFileVariable = "DARVOK_DEVWALLET_KEY_FILE";

    private static async Task<int> Main(string[] args)
    {
        using ILoggerFactory loggerFactory = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console => console.SingleLine = true)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };

        try
        {
            return args switch
            {
                ["pair", string uri, .. string[] rest] => await PairAsync(uri, rest, loggerFactory, cancel.Token),
                ["bridge", .. string[] rest] => await RunBridgeAsync(rest, loggerFactory, cancel.Token),
                _ => Usage(),
            };
        }
        catch (OperationCanceledException)
        {
            return 130;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or TimeoutException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static async Task<int> PairAsync(string uri, string[] options, ILoggerFactory loggerFactory, CancellationToken cancellationToken)
    {
        string? keyFile = OptionValue(options, "--key-file") ?? Environment.GetEnvironmentVariable(KeyFileVariable);
        DevWalletKey? key = keyFile is not null ? DevWalletKey.FromFile(keyFile) : DevWalletKey.FromEnvironment();
        if (key is null)
        {
            Console.Error.WriteLine($"No key: pass --key-file PATH, or set {KeyFileVariable} or {DevWalletKey.EnvironmentVariable}.");
            return 2;
        }

        bool autoApprove = options.Contains("--auto-approve");
        var wallet = new Wallet.DevWallet.DevWallet(
            key,
            new DevWalletOptions { AutoApprove = autoApprove, Prompt = new TerminalPrompt(), PairingTimeout = TimeSpan.FromMinutes(2) },
            loggerFactory);
        Console.WriteLine($"Wallet account {wallet.Address}");

        await using DevWalletSession session = await wallet.PairAsync(uri, cancellationToken);
        if (!session.Active)
        {
            Console.WriteLine("Session rejected.");
            return 3;
        }

        Console.WriteLine("Session approved; press Ctrl+C to disconnect.");
        try
        {
            await session.Ended.WaitAsync(cancellationToken);
            Console.WriteLine("The app ended the session.");
        }
        catch (OperationCanceledException)
        {
            await session.DisconnectAsync();
            Console.WriteLine("Disconnected.");
        }

        return 0;
    }

    private static async Task<int> RunBridgeAsync(string[] options, ILoggerFactory loggerFactory, CancellationToken cancellationToken)
    {
        string url = OptionValue(options, "--url") ?? "http://127.0.0.1:5005";
        await using BridgeServer bridge = await BridgeServer.StartAsync(url, new BridgeOptions(), loggerFactory, cancellationToken: cancellationToken);
        Console.WriteLine($"Bridge listening on {bridge.Address}; press Ctrl+C to stop.");
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }

    private static string? OptionValue(string[] options, string name)
    {
        int index = Array.IndexOf(options, name);
        return index >= 0 && index + 1 < options.Length ? options[index + 1] : null;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("""
            Usage:
              Darvok.DevWallet pair "wc:..." [--key-file PATH] [--auto-approve]
              Darvok.DevWallet bridge [--url http://127.0.0.1:5005]
            The wallet key is read from --key-file, DARVOK_DEVWALLET_KEY_FILE or DARVOK_DEVWALLET_KEY (hex).
            """);
        return 2;
    }
}
