/*
 * Walks the arguments once, turning each option into a configuration key and its text value.
 * Options that take a value go through Value, which moves the shared index past it, and ports also
 * through Port, which checks the range. Regions are returned apart from the overrides, and any
 * mistake ends the parse with a UsageException for the caller to print.
 */
using System.Globalization;

namespace Darvok.Realtime.Host.CommandLine;

/// <summary>
/// The host's own options, turned into configuration overrides so that the command line beats the
/// environment, which beats appsettings.json. Any "--Section:Key value" passes through as well.
/// </summary>
public static class HostArguments
{
    public const string USAGE =
        "usage: Darvok.Realtime.Host [--port N] [--stream-port N] [--host ADDRESS] [--regions a,b,...] [--auth-url URL] [--Section:Key VALUE ...]";

    /// <summary><paramref name="Regions"/>: the whole region list from --regions, which replaces the configured one rather than merging by index.</summary>
    public sealed record Parsed(bool Help, IReadOnlyDictionary<string, string?> Overrides, string[]? Regions);

    /// <summary>
    /// A repeated option overwrites the earlier value, also when its key differs only in case, as
    /// configuration keys ignore case. --help does not end the loop, so a later mistake still
    /// throws.
    /// </summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var help = false;
        string[]? regionList = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--port":
                    overrides["Realtime:Port"] = Port(args, ref i);
                    break;
                case "--stream-port":
                    overrides["Realtime:StreamPort"] = Port(args, ref i);
                    break;
                case "--host":
                    overrides["Realtime:Host"] = Value(args, ref i);
                    break;
                case "--auth-url":
                    overrides["Authentication:Url"] = Value(args, ref i);
                    break;
                case "--regions":
                    var regions = Value(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (regions.Length == 0)
                    {
                        throw new UsageException("--regions needs at least one region code");
                    }
                    regionList = regions;
                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':'))
                    {
                        // Both forms are taken: "--Realtime:Port=5055" splits at index 15 into
                        // "Realtime:Port" and "5055", while without an equals sign the next
                        // argument is the value. Only the equals form can carry a value that
                        // itself starts with "--".
                        var equals = arg.IndexOf('=');
                        if (equals > 0)
                        {
                            overrides[arg[2..equals]] = arg[(equals + 1)..];
                        }
                        else
                        {
                            overrides[arg[2..]] = Value(args, ref i);
                        }
                        break;
                    }
                    throw new UsageException($"unknown option '{arg}'; {USAGE}");
            }
        }
        return new Parsed(help, overrides, regionList);
    }

    /// <summary>
    /// Leaves i on the value, so the loop's own increment then lands on the next option. An
    /// argument starting with "--" counts as a missing value, so "--host --port 1" fails at --host
    /// instead of swallowing --port.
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

    private static string Port(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        var text = Value(args, ref i);
        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse and only
        // the upper bound needs a test. Zero is allowed: the load test passes it and reads the
        // real port from the log.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            throw new UsageException($"{option} must be a port number from 0 to 65535, not '{text}'");
        }
        return port.ToString(CultureInfo.InvariantCulture);
    }
}
