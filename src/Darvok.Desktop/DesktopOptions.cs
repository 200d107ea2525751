namespace Darvok.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public const string USAGE = """
        Usage: Darvok.Desktop [options]

        Opens the game window (1280x720, resizable) and runs the client.

        Options:
          --help              print this help and exit
          --headless          run without a window, sound device or GPU (tests, servers)
          --frames N          run N frames of 1/60 s, print the scene reached, then quit
          --screenshot FILE   with --frames: save the last frame to FILE (PNG); needs a window
          --data-dir DIR      where the preferences and logs live (default: the user's data folder)
          --scene NAME        start in scene NAME instead of the sign-in scene (e.g. Menu)
          --offline           play a match at once, alone against bots, without any service
          --map NAME          with --offline: the map (default Courtyard)
          --bots N            with --offline: bots beside you, 0 to 29 (default 7)
          --match-seconds N   with --offline: a shorter match of N seconds of play (1 to 600)
          --autopilot         with --offline: a bot plays your robot too (demos)
        """;

    public bool Help { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDirectory { get; init; }

    public string? Scene { get; init; }

    public bool Offline { get; init; }

    public string Map { get; init; } = Client.Session.OfflineMatchOptions.DEFAULT_MAP;

    public int Bots { get; init; } = Client.Session.OfflineMatchOptions.DEFAULT_BOTS;

    /// <summary>Seconds of play of the offline match; null for the authored length.</summary>
    public int? MatchSeconds { get; init; }

    public bool Autopilot { get; init; }

    private bool _mapGiven;
    private bool _botsGiven;

    /// <summary>Reads the arguments; a mistake throws <see cref="UsageException"/> naming the argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var argument = args[i];
            switch (argument)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var text = Value(args, ref i, argument);
                    if (!int.TryParse(text, out var frames) || frames < 1)
                    {
                        throw new UsageException($"--frames: '{text}' is not a whole number of at least 1");
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value(args, ref i, argument) };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = Value(args, ref i, argument) };
                    break;
                case "--scene":
                    options = options with { Scene = Value(args, ref i, argument) };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--map":
                    options = options with { Map = Value(args, ref i, argument), _mapGiven = true };
                    break;
                case "--bots":
                    var bots = Value(args, ref i, argument);
                    if (!int.TryParse(bots, out var count) || count < 0 || count > 29)
                    {
                        throw new UsageException($"--bots: '{bots}' is not a whole number from 0 to 29");
                    }
                    options = options with { Bots = count, _botsGiven = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true, _botsGiven = true };
                    break;
                case "--match-seconds":
                    var secondsText = Value(args, ref i, argument);
                    if (!int.TryParse(secondsText, out var seconds) || seconds < 1 || seconds > 600)
                    {
                        throw new UsageException($"--match-seconds: '{secondsText}' is not a whole number from 1 to 600");
                    }
                    options = options with { MatchSeconds = seconds, _mapGiven = options._mapGiven, _botsGiven = true };
                    break;
                default:
                    throw new UsageException($"unknown argument '{argument}' (see --help)");
            }
        }
        if ((options._mapGiven || options._botsGiven) && !options.Offline)
        {
            throw new UsageException($"{(options._mapGiven ? "--map" : options.MatchSeconds is not null ? "--match-seconds" : options.Autopilot ? "--autopilot" : "--bots")} needs --offline");
        }
        if (options.Offline && options.Scene is not null)
        {
            throw new UsageException("--scene cannot be used with --offline");
        }
        if (options.Offline && Client.Session.OfflineMatch.Content.FindMap(options.Map) is null)
        {
            throw new UsageException($"--map: unknown map '{options.Map}' (maps: {Client.Session.OfflineMatch.MapList})");
        }
        if (options.Screenshot is not null && options.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N");
        }
        if (options.Screenshot is not null && options.Headless)
        {
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{name} needs a value");
        }
        return args[++i];
    }
}

/// <summary>A command line that cannot be run; its message names the argument.</summary>
internal sealed class UsageException(string message) : Exception(message);
