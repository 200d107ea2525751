/*
 * Parses the load tool's arguments into an immutable record, starting from the defaults and
 * replacing one property per option. Integer and Transport_ fetch their text through Value, which
 * advances the shared index, and then check it. The first mistake throws a UsageException with a
 * message meant to be printed as it is.
 */
using System.Globalization;
using Darvok.Networking;

namespace Darvok.Realtime.LoadTest;

/// <summary>The load tool's command line; every mistake is one line for the user.</summary>
internal sealed record LoadTestOptions
{
    public const string USAGE =
        "usage: Darvok.Realtime.LoadTest [--clients N] [--room-size N] [--seconds S] [--rate PER_SECOND] [--per-player] [--transport stream|datagram]";

    public const int MAX_CLIENTS = 5000;
    public const int MAX_SECONDS = 300;

    public int Clients { get; init; } = 2000;
    public int RoomSize { get; init; } = 8;
    public int Seconds { get; init; } = 20;

    /// <summary>Property updates per second of each room (or, with <see cref="PerPlayer"/>, of each player).</summary>
    public double Rate { get; init; } = 2;
    public bool PerPlayer { get; init; }
    public TransportKind Transport { get; init; } = TransportKind.Stream;
    public bool Help { get; init; }

    /// <summary>
    /// A repeated option keeps its last value. Help is only noted, so an unknown option after it
    /// still throws.
    /// </summary>
    public static LoadTestOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadTestOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Each helper leaves i on the value it took: for "--clients 100 --per-player", i goes
            // from 0 to 1 here and the loop moves it to 2.
            options = args[i] switch
            {
                "--clients" => options with { Clients = Integer(args, ref i, 1, MAX_CLIENTS) },
                "--room-size" => options with { RoomSize = Integer(args, ref i, 1, 64) },
                "--seconds" => options with { Seconds = Integer(args, ref i, 1, MAX_SECONDS) },
                "--rate" => options with { Rate = Integer(args, ref i, 1, 60) },
                "--per-player" => options with { PerPlayer = true },
                "--transport" => options with { Transport = Transport_(args, ref i) },
                "--help" or "-h" => options with { Help = true },
                _ => throw new UsageException($"unknown option '{args[i]}'; {USAGE}"),
            };
        }
        return options;
    }

    /// <summary>
    /// Rejects a value that starts with "--", so a forgotten value is reported for its own option
    /// and the next option is not taken in its place.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a value");
        }
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. The option name is saved first because Value moves i, and the
    /// message must name the option, not its value.
    /// </summary>
    private static int Integer(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        var option = args[i];
        var text = Value(args, ref i);
        // NumberStyles.None accepts digits only, so "2.5" and "-3" are refused, and a number too
        // large for an int fails to parse and gets the same message. Hence --rate takes whole
        // numbers although Rate is a double.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new UsageException($"{option} must be a whole number from {min} to {max}, not '{text}'");
        }
        return value;
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Stream" is refused with the message below.
    /// </summary>
    private static TransportKind Transport_(IReadOnlyList<string> args, ref int i) => Value(args, ref i) switch
    {
        "stream" => TransportKind.Stream,
        "datagram" => TransportKind.Datagram,
        var other => throw new UsageException($"--transport must be stream or datagram, not '{other}'"),
    };
}

/// <summary>A command line that cannot be run.</summary>
internal sealed class UsageException(string message) : Exception(message);
