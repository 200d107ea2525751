/*
 * Builds a NetworkBotsOptions record by starting from its defaults and replacing one property for
 * each option read. The reader is given the range of each number, while the one rule that spans
 * two options waits until the loop is done. A repeated option keeps its last value. Help only sets
 * a flag, so parsing goes on and a bad argument after it still throws.
 */
using Darvok.Networking;
using Darvok.Tools.CommandLine;

namespace Darvok.NetworkBots.CommandLine;

internal static class NetworkBotsArgumentParser
{
    /// <summary>
    /// The ranges and defaults in this text are written by hand; change them together with the
    /// switch in Parse and the initial values in NetworkBotsOptions.
    /// </summary>
    public const string USAGE =
        "usage: Darvok.NetworkBots [--host H] [--port P] [--transport datagram|stream] [--bots N] [--players N] [--room NAME] [--map NAME] [--seed K] [--seconds S] [--user-prefix TEXT] [--app-id ID] [--app-version V] [--timeout S]\n"
        + "  Headless bot clients that connect to a realtime server, enter one match's room (by name, or at random among the\n"
        + "  map's rooms that have not started, in the lobby \"RacingLobby\"), start it and play it through the lockstep relay.\n"
        + "  --bots N          bot clients in this process (1 to 16, default 4)\n"
        + "  --players N       players the room waits for (default: --bots; bots of other processes fill the rest)\n"
        + "  --room NAME       join or create this room; without it, a random room of the map\n"
        + "  --map NAME        the map (default: the first)\n"
        + "  --seconds S       play S seconds of the match (default: the whole match)\n"
        + "  --timeout S       give up after S seconds in all (default 600)\n"
        + "Prints one line per bot (slot, final tick and checksum, input on time, traffic), the standings, and whether the bots agree.";

    public static NetworkBotsOptions Parse(IReadOnlyList<string> args)
    {
        var options = new NetworkBotsOptions();
        var reader = new ArgumentReader(args);
        // Each pass reads an option name, and the matching arm takes that option's value from the
        // same reader, which leaves the next name in front.
        while (reader.TryNext(out string argument))
        {
            // Every arm yields a new record copied from the previous one, so options already read
            // are kept.
            options = argument switch
            {
                "--help" or "-h" => options with { Help = true },
                "--host" => options with { Host = reader.Value(argument) },
                "--port" => options with { Port = reader.Integer(argument, 1, 65535) },
                "--transport" => options with { Transport = reader.OneOf(argument, "datagram", "stream") == "stream" ? TransportKind.Stream : TransportKind.Datagram },
                "--bots" => options with { Bots = reader.Integer(argument, 1, 16) },
                "--players" => options with { Players = reader.Integer(argument, 1, 16) },
                "--room" => options with { Room = reader.Value(argument) },
                "--map" => options with { Map = reader.Value(argument) },
                "--seed" => options with { Seed = reader.Integer(argument, int.MinValue, int.MaxValue) },
                "--seconds" => options with { Seconds = reader.Integer(argument, 1, 3600) },
                "--user-prefix" => options with { UserPrefix = reader.Value(argument) },
                "--app-id" => options with { AppId = reader.Value(argument) },
                "--app-version" => options with { AppVersion = reader.Value(argument) },
                "--timeout" => options with { TimeoutSeconds = reader.Integer(argument, 1, 86_400) },
                _ => throw ArgumentReader.Unknown(argument, "see --help"),
            };
        }
        // Checked after the loop because either option may come first: in "--players 4 --bots 8"
        // the conflict shows only once --bots is read. Without --players the value is null and the
        // check is skipped. "--players 2" alone fails, since Bots defaults to 4.
        if (options.Players is int players && players < options.Bots)
        {
            throw new UsageException($"--players: {players} is fewer than the {options.Bots} bots of this process");
        }
        return options;
    }
}
