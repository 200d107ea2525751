/*
 * Turns the simulation tool's arguments into a SimCliOptions record. Parse walks the list by
 * index, and the helpers Value, Integer and Percentage take the option's value and move that index
 * past it. Checks that involve several options wait until the loop is done, so the order of
 * options on the command line does not matter. Unknown options, bad values and combinations that
 * cannot work all throw UsageException.
 */
using System.Globalization;

namespace Darvok.SimCli.CommandLine;

/// <summary>Reads the command line; every mistake becomes a <see cref="UsageException"/> with one line of text.</summary>
public static class SimCliArgumentParser
{
    public const int MAX_SECONDS = 3600;
    /// <summary>
    /// Upper limit for both --latency and --jitter.
    /// </summary>
    public const int MAX_LATENCY_MILLISECONDS = 10_000;
    public const decimal MAX_LOSS_PERCENT = 99.9m;

    public const string USAGE =
        "usage: Darvok.SimCli [--map NAME] [--players N] [--seconds S] [--seed K] [--verify] [--dump] [--list-maps] [--no-warm-up]"
        + " [--peers P --latency MS --jitter MS --loss PCT] [--record FILE] | --replay FILE [--verify]";

    public static SimCliOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Starts from the record's defaults; each option replaces the record with a changed copy,
        // so the last of a repeated option wins.
        var options = new SimCliOptions();
        // Latency and jitter have non-null defaults, so the options alone cannot show whether the
        // user gave them; this flag does.
        bool networkSettings = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--map":
                    options = options with { Map = Value(args, ref i) };
                    break;
                case "--players":
                    options = options with { Players = Integer(args, ref i, 1, int.MaxValue) };
                    break;
                case "--seconds":
                    options = options with { Seconds = Integer(args, ref i, 1, MAX_SECONDS) };
                    break;
                case "--seed":
                    // Any int is a valid seed. "--seed -5" works because Value refuses only text
                    // that starts with two dashes.
                    options = options with { Seed = Integer(args, ref i, int.MinValue, int.MaxValue) };
                    break;
                case "--peers":
                    options = options with { Peers = Integer(args, ref i, 1, int.MaxValue) };
                    break;
                case "--latency":
                    options = options with { LatencyMilliseconds = Integer(args, ref i, 0, MAX_LATENCY_MILLISECONDS) };
                    networkSettings = true;
                    break;
                case "--jitter":
                    options = options with { JitterMilliseconds = Integer(args, ref i, 0, MAX_LATENCY_MILLISECONDS) };
                    networkSettings = true;
                    break;
                case "--loss":
                    options = options with { LossPerThousand = Percentage(args, ref i) };
                    networkSettings = true;
                    break;
                case "--record":
                    options = options with { RecordPath = Value(args, ref i) };
                    break;
                case "--replay":
                    options = options with { ReplayPath = Value(args, ref i) };
                    break;
                case "--verify":
                    options = options with { Verify = true };
                    break;
                case "--dump":
                    options = options with { Dump = true };
                    break;
                case "--no-warm-up":
                    options = options with { WarmUp = false };
                    break;
                case "--list-maps":
                    options = options with { ListMaps = true };
                    break;
                case "--help":
                case "-h":
                    // Only sets a flag: parsing goes on, and a later mistake or a failed check
                    // below still throws.
                    options = options with { Help = true };
                    break;
                default:
                    throw new UsageException($"unknown option '{arg}'; {USAGE}");
            }
        }
        if (networkSettings && options.Peers == null)
        {
            throw new UsageException("--latency, --jitter and --loss need --peers");
        }
        // These four options are null unless given, which is how a clash with --replay is noticed.
        if (options.ReplayPath != null && (options.Peers != null || options.RecordPath != null || options.Map != null || options.Seconds != null))
        {
            throw new UsageException("--replay plays the record as it is: it takes no --peers, --record, --map or --seconds");
        }
        return options;
    }

    /// <summary>
    /// Expects i at the option and leaves it on the value, so the loop's own increment then reaches
    /// the next option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        // Text starting with "--" is taken for the next option, so "--map --seed 3" reports that
        // --map needs a value instead of using "--seed" as a map name.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a value");
        }
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. Passing int.MaxValue as max means no upper limit, and the error
    /// message then names only the minimum.
    /// </summary>
    private static int Integer(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string option = args[i];
        string text = Value(args, ref i);
        // Only a leading sign and digits pass: "5.0", "1,000" and text with spaces fail. A number
        // too big for an int, such as 3000000000, fails here too and gets the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new UsageException($"{option}: '{text}' is not a whole number");
        }
        if (value < min || value > max)
        {
            throw new UsageException(max == int.MaxValue
                ? $"{option}: {value} is out of range (at least {min})"
                : $"{option}: {value} is out of range ({min} to {max})");
        }
        return value;
    }

    /// <summary>A percentage with at most one decimal, as datagrams lost per thousand.</summary>
    private static int Percentage(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string text = Value(args, ref i);
        // No sign is allowed, so negative text fails here and no lower bound is checked later.
        // Decimal holds such fractions exactly, which makes the rounding test reliable: 2.5 equals
        // its rounded value and passes, 2.55 does not.
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal percent)
            || decimal.Round(percent, 1) != percent)
        {
            throw new UsageException($"{option}: '{text}' is not a percentage with at most one decimal");
        }
        // Every datagram lost would be no network at all; the simulated link takes up to 99.9%.
        if (percent > MAX_LOSS_PERCENT)
        {
            throw new UsageException($"{option}: {text} is out of range (0 to {MAX_LOSS_PERCENT.ToString(CultureInfo.InvariantCulture)})");
        }
        // At most one decimal is left by now, so the product is whole and the cast drops nothing:
        // 2.5 gives 25, and 99.9 gives 999.
        return (int)(percent * 10);
    }
}
