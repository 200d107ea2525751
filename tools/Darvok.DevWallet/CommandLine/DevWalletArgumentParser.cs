/*
 * Turns the argument list into one DevWalletArguments record. The first argument picks the
 * command, and that command's method takes the rest from the same ArgumentReader, in order. A
 * repeated option overwrites the earlier value, and a help flag among the options returns Help at
 * once, so whatever follows it is not examined.
 */
using Darvok.Tools.CommandLine;
using Darvok.Wallet.Protocol;

namespace Darvok.DevWallet.CommandLine;

/// <summary>Reads the command line; every mistake becomes a <see cref="UsageException"/> with one line of text.</summary>
internal static class DevWalletArgumentParser
{
    /// <summary>
    /// Has to stay a constant string because the constant HELP interpolates it; ParseBridge starts
    /// from the same value, so the help text and the real default cannot drift apart.
    /// </summary>
    public const string DEFAULT_BRIDGE_URL = "http://127.0.0.1:5005";

    public const string USAGE = "usage: Darvok.DevWallet pair \"wc:...\" [--key-file PATH] [--auto-approve] | bridge [--url URL] | --help";

    public const string HELP = $"""
        {USAGE}
          pair "wc:..."     pair with the app that shows this URI, then answer its requests until Ctrl+C
            --key-file PATH the wallet key (hex); else DARVOK_DEVWALLET_KEY_FILE or DARVOK_DEVWALLET_KEY, never an argument
            --auto-approve  approve the session and every signature without asking
          bridge            run a relay bridge until Ctrl+C or SIGTERM
            --url URL       where to listen (default {DEFAULT_BRIDGE_URL}; port 0 picks a free one)
        """;

    public static DevWalletArguments Parse(IReadOnlyList<string> args)
    {
        var reader = new ArgumentReader(args);
        if (!reader.TryNext(out string command))
        {
            throw new UsageException($"a command is needed; {USAGE}");
        }
        return command switch
        {
            "--help" or "-h" => new DevWalletArguments.Help(),
            "pair" => ParsePair(reader),
            "bridge" => ParseBridge(reader),
            _ => throw new UsageException($"unknown command '{command}'; {USAGE}"),
        };
    }

    private static DevWalletArguments ParsePair(ArgumentReader reader)
    {
        // The URI has to come before the options: an argument starting with "--" in this place,
        // even --help, is reported as a missing URI.
        if (!reader.TryNext(out string text) || text.StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException("pair needs the pairing URI the app shows (\"wc:...\")");
        }
        // Parsing here makes a malformed URI a usage error before a key is read or a connection is
        // tried.
        if (!PairingUri.TryParse(text, out PairingUri? uri))
        {
            throw new UsageException("pair: the argument is not a pairing URI (wc:TOPIC@1?bridge=URL&key=HEX)");
        }
        string? keyFile = null;
        bool autoApprove = false;
        while (reader.TryNext(out string option))
        {
            switch (option)
            {
                case "--key-file":
                    keyFile = reader.Value(option);
                    break;
                case "--auto-approve":
                    autoApprove = true;
                    break;
                case "--help" or "-h":
                    return new DevWalletArguments.Help();
                default:
                    throw ArgumentReader.Unknown(option, USAGE);
            }
        }
        // The record carries the parsed URI and the text it came from; DevWalletApp.PairAsync
        // hands the text to the wallet.
        return new DevWalletArguments.Pair(uri, text, keyFile, autoApprove);
    }

    private static DevWalletArguments ParseBridge(ArgumentReader reader)
    {
        // Stands unless --url replaces it, so a bare "bridge" gives a complete record.
        var url = new Uri(DEFAULT_BRIDGE_URL);
        while (reader.TryNext(out string option))
        {
            switch (option)
            {
                case "--url":
                    url = reader.HttpAddress(option);
                    break;
                case "--help" or "-h":
                    return new DevWalletArguments.Help();
                default:
                    throw ArgumentReader.Unknown(option, USAGE);
            }
        }
        return new DevWalletArguments.Bridge(url);
    }
}
