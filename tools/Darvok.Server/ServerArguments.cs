/*
 * Turns the service host's arguments into a set of service names and a dictionary of configuration
 * overrides. Parse walks the arguments once and passes the service list to ParseServices; a bad
 * list surfaces as a UsageException.
 */
using Darvok.Tools.CommandLine;

namespace Darvok.Server;

/// <summary>The service host's command line: which services to run, and settings written as --Section:Key value.</summary>
internal sealed record ServerArguments(bool Help, IReadOnlySet<string> Services, IReadOnlyDictionary<string, string?> Settings)
{
    /// <summary>
    /// Serves as the default, the list of accepted names and the text of the error messages. The
    /// names must match those ServiceSet.StartAsync looks for, and USAGE repeats them by hand.
    /// </summary>
    public static readonly string[] AllServices = ["backend", "realtime", "chat", "bridge"];

    public const string USAGE = """
        Usage: Darvok.Server [--services LIST] [--Section:Key VALUE ...]

        Runs any of the game's services in one process until SIGINT or SIGTERM.

        Options:
          --help               print this help and exit
          --services LIST      comma-separated, any of backend,realtime,chat,bridge (default: all four)
          --Section:Key VALUE  a setting, over darvok-server.json beside the executable and DARVOK_ environment
                               variables (DARVOK_Backend__Database__Provider), e.g.
                               --Backend:Database:Provider postgres
                               --Backend:Database:PostgresConnectionString "Host=db;Username=darvok;Password=..."
                               --Backend:Endpoint:Port 5080 --Realtime:Port 5055 --Chat:Port 5057
                               --Bridge:Url http://127.0.0.1:5090 --Server:HealthUrl http://127.0.0.1:5085
                               --Authentication:Url http://127.0.0.1:5080/  (realtime and chat check sign-ins there)

        Health: GET /health on Server:HealthUrl answers 200 with each service's state while all run, 503 otherwise.
        """;

    /// <summary>
    /// Help does not end the loop, so a mistake after --help still throws. A repeated --services
    /// replaces the earlier list.
    /// </summary>
    public static ServerArguments Parse(IReadOnlyList<string> args)
    {
        var reader = new ArgumentReader(args);
        var help = false;
        HashSet<string>? services = null;
        // Configuration keys ignore case, so --chat:port and --Chat:Port are one entry and the
        // last one wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        while (reader.TryNext(out var argument))
        {
            switch (argument)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--services":
                    services = ParseServices(reader.Value(argument));
                    break;
                case var setting when setting.StartsWith("--", StringComparison.Ordinal) && setting.Contains(':', StringComparison.Ordinal):
                    // Splits at the first '=': --Chat:Port=5057 gives Chat:Port and 5057, and any
                    // further '=' stays in the value. Without '=' the next argument is taken as
                    // the value.
                    var (key, value) = setting.Contains('=', StringComparison.Ordinal)
                        ? (setting[2..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..])
                        : (setting[2..], reader.Value(setting));
                    settings[key] = value;
                    break;
                default:
                    throw ArgumentReader.Unknown(argument, "see --help");
            }
        }
        // Null means --services was not given, which selects all services.
        return new ServerArguments(help, services ?? [.. AllServices], settings);
    }

    /// <summary>
    /// Trims names and drops empty and repeated ones: "chat, ,backend,chat" gives chat and backend.
    /// Case matters, so "Chat" is refused.
    /// </summary>
    private static HashSet<string> ParseServices(string list)
    {
        var services = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!AllServices.Contains(name, StringComparer.Ordinal))
            {
                throw new UsageException($"--services: '{name}' is not one of {string.Join(", ", AllServices)}");
            }
            services.Add(name);
        }
        // A list such as "," holds no names and is refused, so the host does not start with
        // nothing to run.
        if (services.Count == 0)
        {
            throw new UsageException("--services: name at least one of " + string.Join(", ", AllServices));
        }
        return services;
    }
}
