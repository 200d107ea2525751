/*
 * Turns the argument list into an immutable record of settings, or throws a UsageException whose
 * message names the offending argument. Parse works in two passes: a loop that reads and
 * range-checks each option on its own, then a series of checks on combinations once everything is
 * known. The small helpers at the end fetch an option's value and validate addresses, returning
 * the text as typed. Every option replaces the record with a changed copy, so nothing is modified
 * after Parse returns.
 */
namespace Darvok.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// The ranges in this text are written by hand and repeat the checks in Parse, so a changed
    /// limit has to be changed in both places.
    /// </summary>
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
          --backend-url URL   the back end to sign in to (instead of the embedded local services)
          --bridge URL        the wallet bridge the pairing goes through
          --realtime HOST:PORT  the realtime (rooms and matches) server
          --chat HOST:PORT    the chat server
          --press LABEL       press the button labelled (or named) LABEL as soon as it is shown; given again,
                              the presses follow one another; LABEL@SCENE only in scene SCENE (tests; in a
                              room's results a press waits for the tickets)
          --room-players N    with --press: presses wait while the room holds fewer than N players
          --screenshots DIR   with --press, in a window: save the screen before each press into DIR
          --until-scene NAME  stop once scene NAME is active after every press (with --frames: at most N frames)

        Without any service address (options, DARVOK_ environment variables or darvok.json in or beside
        the data folder) the game runs the services itself on loopback, or uses those another instance runs
        (found through darvok-services.json in the folder that holds the data folder).
          --offline           play a match at once, alone against bots, without any service
          --map NAME          with --offline: the map (default Courtyard)
          --bots N            with --offline: bots beside you, 0 to 29 (default 7)
          --match-seconds N   a shorter match of N seconds of play (1 to 600; online, every player must ask the same)
          --autopilot         a bot plays your robot too (demos, tests)
          --replay FILE       watch a saved match record (pause, speed, seek, free camera)
        """;

    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when no frame count was asked for; Parse lets through only values of 1 or more.
    /// </summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDirectory { get; init; }

    public string? Scene { get; init; }

    public string? BackendUrl { get; init; }

    public string? Bridge { get; init; }

    public string? Realtime { get; init; }

    public string? Chat { get; init; }

    /// <summary>The labels of the buttons to press, in order.</summary>
    public IReadOnlyList<string> Presses { get; init; } = [];

    /// <summary>
    /// Zero means the option was not given; Parse refuses an explicit 0, so the two cannot be
    /// confused.
    /// </summary>
    public int RoomPlayers { get; init; }

    public string? Screenshots { get; init; }

    public string? UntilScene { get; init; }
    public bool Offline { get; init; }

    public string Map { get; init; } = Client.Session.OfflineMatchOptions.DEFAULT_MAP;

    public int Bots { get; init; } = Client.Session.OfflineMatchOptions.DEFAULT_BOTS;

    /// <summary>Seconds of play of the offline match; null for the authored length.</summary>
    public int? MatchSeconds { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>The match record to watch, as given.</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// Map and Bots have defaults, so their values cannot show whether the user typed them. These
    /// two flags record that, and a "with" copy carries them along to the end of parsing.
    /// </summary>
    private bool _mapGiven;
    private bool _botsGiven;

    /// <summary>Reads the arguments; a mistake throws <see cref="UsageException"/> naming the argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        // Options with a value advance the index themselves through Value. For "--frames 60
        // --headless", reading 60 moves the index from 0 to 1, and the loop then steps to 2, the
        // next option.
        for (var i = 0; i < args.Count; i++)
        {
            var argument = args[i];
            switch (argument)
            {
                // Help does not end the parsing: a mistake elsewhere on the line still throws.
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
                case "--backend-url":
                    options = options with { BackendUrl = HttpAddress(Value(args, ref i, argument), argument) };
                    break;
                case "--bridge":
                    options = options with { Bridge = HttpAddress(Value(args, ref i, argument), argument) };
                    break;
                case "--realtime":
                    options = options with { Realtime = HostAndPort(Value(args, ref i, argument), argument) };
                    break;
                case "--chat":
                    options = options with { Chat = HostAndPort(Value(args, ref i, argument), argument) };
                    break;
                case "--press":
                    // Repeats add to the list in the order typed, while a repeated option of the
                    // other kinds simply replaces its earlier value.
                    options = options with { Presses = [.. options.Presses, Value(args, ref i, argument)] };
                    break;
                case "--room-players":
                    var roomText = Value(args, ref i, argument);
                    if (!int.TryParse(roomText, out var roomPlayers) || roomPlayers is < 1 or > 30)
                    {
                        throw new UsageException($"--room-players: '{roomText}' is not a whole number from 1 to 30");
                    }
                    options = options with { RoomPlayers = roomPlayers };
                    break;
                case "--screenshots":
                    options = options with { Screenshots = Value(args, ref i, argument) };
                    break;
                case "--until-scene":
                    options = options with { UntilScene = Value(args, ref i, argument) };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--map":
                    options = options with { Map = Value(args, ref i, argument), _mapGiven = true };
                    break;
                case "--bots":
                    var bots = Value(args, ref i, argument);
                    // Zero is accepted and means a match without bots.
                    if (!int.TryParse(bots, out var count) || count < 0 || count > 29)
                    {
                        throw new UsageException($"--bots: '{bots}' is not a whole number from 0 to 29");
                    }
                    options = options with { Bots = count, _botsGiven = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--match-seconds":
                    var secondsText = Value(args, ref i, argument);
                    if (!int.TryParse(secondsText, out var seconds) || seconds < 1 || seconds > 600)
                    {
                        throw new UsageException($"--match-seconds: '{secondsText}' is not a whole number from 1 to 600");
                    }
                    options = options with { MatchSeconds = seconds };
                    break;
                case "--replay":
                    options = options with { Replay = Value(args, ref i, argument) };
                    break;
                default:
                    throw new UsageException($"unknown argument '{argument}' (see --help)");
            }
        }
        // Combinations are checked only after the loop, so the order of the arguments does not
        // matter: "--bots 5 --offline" is as good as the reverse. Typing the default value without
        // --offline is refused too. When both options were given, the message names --map.
        if ((options._mapGiven || options._botsGiven) && !options.Offline)
        {
            throw new UsageException($"{(options._mapGiven ? "--map" : "--bots")} needs --offline");
        }
        if (options.Offline && options.Scene is not null)
        {
            throw new UsageException("--scene cannot be used with --offline");
        }
        // The lookup runs only for an offline match, as a typed map without --offline was refused
        // above. The default map passes through it as well.
        if (options.Offline && Client.Session.OfflineMatch.Content.FindMap(options.Map) is null)
        {
            throw new UsageException($"--map: unknown map '{options.Map}' (maps: {Client.Session.OfflineMatch.MapList})");
        }
        // Offline together with a scene has already thrown, so just one of the two can be the
        // conflict here and the message names the right one.
        if (options.Replay is not null && (options.Offline || options.Scene is not null))
        {
            throw new UsageException($"--replay cannot be used with {(options.Offline ? "--offline" : "--scene")}");
        }
        // The picture is of the last frame, so without a frame count there is no moment to take
        // it.
        if (options.Screenshot is not null && options.Frames is null)
        {
            throw new UsageException("--screenshot needs --frames N");
        }
        if (options.Screenshot is not null && options.Headless)
        {
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        }
        // Both options only shape how presses are made. If both were given without a press, the
        // message names --room-players.
        if (options.Presses.Count == 0 && (options.RoomPlayers > 0 || options.Screenshots is not null))
        {
            throw new UsageException($"{(options.RoomPlayers > 0 ? "--room-players" : "--screenshots")} needs --press");
        }
        if (options.Screenshots is not null && options.Headless)
        {
            throw new UsageException("--screenshots needs a window; it cannot be used with --headless");
        }
        return options;
    }

    /// <summary>
    /// The scheme test is needed because "localhost:8080" also parses as an absolute address, with
    /// "localhost" as its scheme; it is refused here. The user's own text is returned, not the
    /// normalised form.
    /// </summary>
    private static string HttpAddress(string text, string name) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new UsageException($"{name}: '{text}' is not an http or https address");

    private static string HostAndPort(string text, string name)
    {
        // The last colon separates the port, so a bracketed IPv6 host works: "[::1]:5055" gives
        // port 5055. A position of 0 is an empty host and -1 is no colon at all; both are refused
        // before the port is read.
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out var port) || port is < 1 or > 65535)
        {
            throw new UsageException($"{name}: '{text}' is not HOST:PORT");
        }
        return text;
    }

    /// <summary>
    /// Returns the argument after the option and leaves the index on it, so that the loop does not
    /// read it as an option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // A following "--" word counts as a missing value, so "--screenshot --headless" is
        // reported instead of naming a file "--headless". A single dash passes: "--bots -1" gets
        // as far as the range check and its clearer message.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{name} needs a value");
        }
        return args[++i];
    }
}

/// <summary>A command line that cannot be run; its message names the argument.</summary>
internal sealed class UsageException(string message) : Exception(message);
