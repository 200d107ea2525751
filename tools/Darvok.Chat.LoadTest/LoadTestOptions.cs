/*
 * Turns the tool's command line into an immutable set of options. Parse starts from the defaults
 * and replaces one property per recognised option, taking values through Value and whole numbers
 * through Integer. These helpers share the loop's index by reference and move it onto the value
 * they take. Any mistake ends parsing with an ArgumentException, so a caller gets either a
 * complete record or none.
 */
using System.Globalization;
using Darvok.Networking;

namespace Darvok.Chat.LoadTest;

/// <summary>What the command line asks for; every mistake is an <see cref="ArgumentException"/> with one line of text.</summary>
internal sealed record LoadTestOptions
{
    public const string USAGE =
        "usage: Darvok.Chat.LoadTest [--users N] [--rate MSG_PER_S] [--seconds S] [--transport stream|datagram]"
        + " [--server process|inproc] [--target PORT] [--threads N] [--ping-interval S]";

    /// <summary>
    /// Parse accepts no fewer than 2, because each message goes to a user other than its sender.
    /// </summary>
    public int Users { get; init; } = 5000;

    /// <summary>Private messages per second over all users.</summary>
    public int Rate { get; init; } = 10_000;

    public int Seconds { get; init; } = 10;

    public TransportKind Transport { get; init; } = TransportKind.Stream;

    /// <summary>"process" starts the host beside this tool, "inproc" runs the server in this process.</summary>
    public string Server { get; init; } = "process";

    /// <summary>A server already running on 127.0.0.1 at this port; 0 starts one.</summary>
    public int Target { get; init; }

    /// <summary>Threads that service the clients and send.</summary>
    public int Threads { get; init; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>Seconds between the clients' keep-alive probes; 0 keeps the transports' default.</summary>
    public int PingInterval { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// A repeated option overrides its earlier value. Help does not stop the loop, so a bad option
    /// after it still throws.
    /// </summary>
    public static LoadTestOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadTestOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            options = arg switch
            {
                "--help" or "-h" => options with { Help = true },
                "--users" => options with { Users = Integer(args, ref i, 2, 20_000) },
                "--rate" => options with { Rate = Integer(args, ref i, 1, 1_000_000) },
                "--seconds" => options with { Seconds = Integer(args, ref i, 1, 600) },
                "--threads" => options with { Threads = Integer(args, ref i, 1, 256) },
                "--ping-interval" => options with { PingInterval = Integer(args, ref i, 1, 60) },
                "--target" => options with { Target = Integer(args, ref i, 1, 65535) },
                "--transport" => options with
                {
                    Transport = Value(args, ref i) switch
                    {
                        "stream" => TransportKind.Stream,
                        "datagram" => TransportKind.Datagram,
                        var other => throw new ArgumentException($"--transport: '{other}' is neither stream nor datagram"),
                    },
                },
                "--server" => options with
                {
                    Server = Value(args, ref i) is "process" or "inproc" ? args[i] : throw new ArgumentException($"--server: '{args[i]}' is neither process nor inproc"),
                },
                _ => throw new ArgumentException($"unknown option '{arg}'; {USAGE}"),
            };
        }
        return options;
    }

    /// <summary>
    /// Moves i onto the value, so the loop's own increment lands on the next option: with "--users
    /// 100 --rate 50", i goes from 0 to 1 here and then to 2. A following argument that starts with
    /// "--" counts as a missing value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }
        return args[++i];
    }

    private static int Integer(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        // Read before Value moves i, so that the error can name the option.
        string option = args[i];
        string text = Value(args, ref i);
        // NumberStyles.None allows digits only: "-5", "+5" and "1,000" all fail, as does a number
        // too large for int. Both bounds are inclusive.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new ArgumentException($"{option}: '{text}' is not a whole number from {min} to {max}");
        }
        return value;
    }
}
