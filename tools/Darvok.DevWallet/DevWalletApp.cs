/*
 * Runs one command and turns its outcome into the process exit code. RunAsync parses the
 * arguments, then awaits PairAsync or RunBridgeAsync, or prints the help. Each command handles the
 * failures it can explain best, and RunAsync catches cancellation and network errors that escape
 * them. Results go to the output writer and failures to the error writer, and the stop token is
 * what ends a running command from outside.
 */
using Darvok.DevWallet.CommandLine;
using Darvok.Tools.CommandLine;
using Darvok.Wallet.Bridge;
using Darvok.Wallet.DevWallet;
using Microsoft.Extensions.Logging;

namespace Darvok.DevWallet;

/// <summary>
/// The development wallet on the command line: pairs with the game as a phone wallet would, or runs
/// a relay bridge for both to meet on. The key comes from --key-file, DARVOK_DEVWALLET_KEY_FILE or
/// DARVOK_DEVWALLET_KEY; never as an argument.
/// </summary>
internal static class DevWalletApp
{
    /// <summary>
    /// Consulted only when --key-file is absent; its value is a path, not the key itself.
    /// </summary>
    public const string KEY_FILE_VARIABLE = "DARVOK_DEVWALLET_KEY_FILE";

    /// <summary>The app rejected the session.</summary>
    public const int EXIT_REJECTED = 3;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        DevWalletArguments arguments;
        try
        {
            arguments = DevWalletArgumentParser.Parse(args);
        }
        catch (UsageException exception)
        {
            error.WriteLine($"error: {exception.Message}");
            return ExitCodes.USAGE;
        }

        try
        {
            // The commands are awaited inside the try, so their asynchronous failures reach the
            // handlers below.
            return arguments switch
            {
                DevWalletArguments.Pair pair => await PairAsync(pair, output, error, loggerFactory, stop),
                DevWalletArguments.Bridge bridge => await RunBridgeAsync(bridge, output, error, loggerFactory, stop),
                _ => Help(output),
            };
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The filter takes only cancellation that goes with the stop token; an
            // OperationCanceledException raised while stop is not requested passes through to the
            // caller.
            return ExitCodes.INTERRUPTED;
        }
        catch (Exception exception) when (exception is IOException or TimeoutException or System.Net.WebSockets.WebSocketException or System.Net.Http.HttpRequestException)
        {
            error.WriteLine($"error: {exception.Message}");
            return ExitCodes.FAILED;
        }
    }

    private static int Help(TextWriter output)
    {
        output.WriteLine(DevWalletArgumentParser.HELP);
        return ExitCodes.OK;
    }

    private static async Task<int> PairAsync(DevWalletArguments.Pair pair, TextWriter output, TextWriter error, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        DevWalletKey? key;
        try
        {
            // The first source named wins: --key-file, then the file variable, then
            // DevWalletKey.FromEnvironment. A named file that cannot be read is an error and does
            // not fall back to the environment key.
            string? keyFile = pair.KeyFile ?? Environment.GetEnvironmentVariable(KEY_FILE_VARIABLE);
            key = keyFile is not null ? DevWalletKey.FromFile(keyFile) : DevWalletKey.FromEnvironment();
        }
        catch (Exception exception) when (exception is FormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: --key-file: {exception.Message}");
            return ExitCodes.USAGE;
        }
        if (key is null)
        {
            error.WriteLine($"error: no key: pass --key-file PATH, or set {KEY_FILE_VARIABLE} or {DevWalletKey.EnvironmentVariable}");
            return ExitCodes.USAGE;
        }

        // The name is qualified because, inside the namespace Darvok.DevWallet, plain DevWallet
        // means the namespace and not the class.
        var wallet = new Wallet.DevWallet.DevWallet(
            key,
            new DevWalletOptions { AutoApprove = pair.AutoApprove, Prompt = new TerminalPrompt(), PairingTimeout = TimeSpan.FromMinutes(2) },
            loggerFactory);
        output.WriteLine($"Wallet account {wallet.Address}");

        // Disposal covers every way out below: rejected, ended by the app or disconnected. A stop
        // during pairing leaves through RunAsync as INTERRUPTED, while a stop after approval is a
        // normal end and returns OK.
        await using DevWalletSession session = await wallet.PairAsync(pair.Text, stop);
        if (!session.Active)
        {
            output.WriteLine("Session rejected.");
            return EXIT_REJECTED;
        }

        output.WriteLine("Session approved; press Ctrl+C to disconnect.");
        try
        {
            // Cancelling WaitAsync gives up only the wait and leaves the session itself open,
            // which is why the handler below disconnects explicitly.
            await session.Ended.WaitAsync(stop);
            output.WriteLine("The app ended the session.");
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            await session.DisconnectAsync();
            output.WriteLine("Disconnected.");
        }
        return ExitCodes.OK;
    }

    private static async Task<int> RunBridgeAsync(DevWalletArguments.Bridge bridge, TextWriter output, TextWriter error, ILoggerFactory loggerFactory, CancellationToken stop)
    {
        string url = bridge.Url.GetLeftPart(UriPartial.Authority);
        try
        {
            // Prints the address handed to the callback, not the requested one, since with port 0
            // the requested URL does not tell where to connect.
            await BridgeServer.RunAsync(url, address => output.WriteLine($"Bridge listening on {address}; press Ctrl+C to stop."), loggerFactory, stop);
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException && !stop.IsCancellationRequested)
        {
            // The "or" belongs to the type pattern and binds before &&, so both exception types
            // are handled here only while no stop is requested; after that they go on to RunAsync.
            error.WriteLine($"error: --url: cannot listen on {url}: {exception.Message}");
            return ExitCodes.FAILED;
        }
        output.WriteLine("Bridge stopped.");
        return ExitCodes.OK;
    }
}
