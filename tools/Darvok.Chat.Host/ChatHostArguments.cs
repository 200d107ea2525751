/*
 * Translates the chat host's command line into configuration keys and values that can be laid over
 * other settings. Parse walks the words by index; Value and Port take that index by reference and
 * move it onto the word they consume, so the loop's own increment lands on the next option.
 * Mistakes leave as ArgumentException, and a null result means help was asked for.
 */
using System.Globalization;

namespace Darvok.Chat.Host;

/// <summary>The host's own options, turned into setting overrides; a mistake is a <see cref="ArgumentException"/> with one line of text.</summary>
internal static class ChatHostArguments
{
    public const string USAGE =
        "usage: Darvok.Chat.Host [--port N] [--stream-port N] [--address IP] [--Section:Key VALUE ...]\n"
        + "  --port N         datagram port (and stream port unless --stream-port), 0 lets the system pick; setting Chat:Port\n"
        + "  --stream-port N  stream port; setting Chat:StreamPort\n"
        + "  --address IP     address to listen on; setting Chat:Address\n"
        + "  --Section:Key V  any other setting (Chat:MaxContentBytes, Chat:MessagesPerSecond, Authentication:Url, ...)\n"
        + "Settings come from appsettings.json, then environment variables (Chat__Port), then the command line.";

    /// <summary>Null when <c>--help</c> was asked for.</summary>
    public static Dictionary<string, string?>? Parse(IReadOnlyList<string> args)
    {
        // Configuration keys ignore case, and so does this dictionary: --port 1 followed by
        // --chat:port 2 leaves one entry, with the value 2.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    // Returns at once, so words after --help are not checked.
                    return null;
                case "--port":
                    settings["Chat:Port"] = Port(args, ref i);
                    break;
                case "--stream-port":
                    settings["Chat:StreamPort"] = Port(args, ref i);
                    break;
                case "--address":
                    string address = Value(args, ref i);
                    if (!System.Net.IPAddress.TryParse(address, out _))
                    {
                        throw new ArgumentException($"--address: '{address}' is not an IP address");
                    }
                    settings["Chat:Address"] = address;
                    break;
                default:
                    // The colon marks a setting: --Chat:MaxContentBytes 500 is stored under
                    // Chat:MaxContentBytes. Neither the key nor its value is checked here.
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':', StringComparison.Ordinal))
                    {
                        settings[arg[2..]] = Value(args, ref i);
                        break;
                    }
                    throw new ArgumentException($"unknown option '{arg}'; try --help");
            }
        }
        return settings;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        // A following word that starts with two dashes is taken as the next option, so --port
        // --address reports that --port needs a value. A single dash passes.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value");
        }
        return args[++i];
    }

    private static string Port(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string text = Value(args, ref i);
        // NumberStyles.None admits digits only, refusing "-1", "+80" and " 80", so just the upper
        // bound is left to test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            throw new ArgumentException($"{option}: '{text}' is not a port (0 to 65535)");
        }
        return text;
    }
}
