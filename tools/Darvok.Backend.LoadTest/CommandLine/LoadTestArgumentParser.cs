/*
 * Turns the command-line words into one immutable LoadTestOptions and rejects combinations a run
 * could not use. Parse pulls one option at a time from an ArgumentReader, and the switch arm for
 * that option asks the same reader for its value, so the reader's position is state shared by the
 * loop and the arms. Rules that span several options are checked after the loop, when the order of
 * the words no longer matters.
 */
using Darvok.Tools.CommandLine;

namespace Darvok.Backend.LoadTest.CommandLine;

/// <summary>Reads the command line; every mistake becomes a <see cref="UsageException"/> with one line of text.</summary>
internal static class LoadTestArgumentParser
{
    public const string POSTGRES_VARIABLE = "DARVOK_TEST_POSTGRES";
    public const int MAX_CLIENTS = 10_000;
    public const int MAX_SECONDS = 3600;

    public const string USAGE =
        "usage: Darvok.Backend.LoadTest [--clients N] [--seconds S] [--rate R] [--users N] [--logins N]"
        + " [--database sqlite|postgres] [--postgres CONNECTION] [--server process|inproc] [--target URL] [--endpoint profile|maps]";

    /// <summary>
    /// HELP can stay a const only while USAGE and POSTGRES_VARIABLE are const strings; an int such
    /// as MAX_CLIENTS could not be interpolated here. The defaults quoted in the text are typed by
    /// hand and must be kept in step with LoadTestOptions.
    /// </summary>
    public const string HELP = $"""
        {USAGE}
        Starts the back end on 127.0.0.1 with a fresh database and drives it over loopback HTTP:
        get_profile from N clients for S seconds, then logins with challenges signed beforehand.
          --clients N       concurrent clients (default 100)
          --seconds S       length of the read phase (default 10)
          --rate R          total reads per second over all clients; 0 sends as fast as answers come (default 0)
          --users N         signed-in players the clients share (default 200)
          --logins N        logins timed after the reads (default 5000)
          --database KIND   sqlite (default) or postgres
          --postgres CONN   PostgreSQL connection (default: {POSTGRES_VARIABLE})
          --server WHERE    process: the back end in its own process (default); inproc: in this one
          --target URL      a back end already running on a loopback address instead
          --endpoint WHICH  profile: time get_profile (default); maps: get_map_list, without database work
        """;

    public static LoadTestOptions Parse(IReadOnlyList<string> args, string? postgresFromEnvironment)
    {
        // The environment value is only the starting point, so a --postgres on the command line
        // replaces it.
        var options = new LoadTestOptions { PostgresConnection = postgresFromEnvironment ?? "" };
        var reader = new ArgumentReader(args);
        while (reader.TryNext(out string option))
        {
            options = option switch
            {
                "--clients" => options with { Clients = reader.Integer(option, 1, MAX_CLIENTS) },
                "--seconds" => options with { Seconds = reader.Number(option, 0, MAX_SECONDS, aboveMin: true) },
                "--rate" => options with { Rate = reader.Number(option, 0, 1_000_000) },
                "--users" => options with { Users = reader.Integer(option, 1, 100_000) },
                "--logins" => options with { Logins = reader.Integer(option, 0, 1_000_000) },
                "--database" => options with { Database = reader.OneOf(option, "sqlite", "postgres") },
                "--postgres" => options with { PostgresConnection = reader.Value(option) },
                "--server" => options with { Server = reader.OneOf(option, "process", "inproc") },
                "--endpoint" => options with { Endpoint = reader.OneOf(option, "profile", "maps") },
                "--target" => options with { Target = LoopbackTarget(reader, option) },
                "--help" or "-h" => options with { Help = true },
                _ => throw ArgumentReader.Unknown(option, USAGE),
            };
        }
        // The connection matters only when this tool starts the back end; with --target the check
        // is skipped. A blank environment variable counts as missing.
        if (options.Target is null && options.Database == "postgres" && string.IsNullOrWhiteSpace(options.PostgresConnection))
        {
            throw new UsageException($"--database postgres needs --postgres CONNECTION or {POSTGRES_VARIABLE}");
        }
        return options;
    }

    // Load goes to this machine only.
    private static Uri LoopbackTarget(ArgumentReader reader, string option)
    {
        Uri target = reader.HttpAddress(option);
        // Checked while parsing, so a remote address ends as a usage error before any request is
        // sent.
        if (!target.IsLoopback)
        {
            throw new UsageException($"{option}: {target.Host} is not a loopback address; load goes to this machine only");
        }
        return target.AbsoluteUri.EndsWith('/') ? target : new Uri(target.AbsoluteUri + "/");
    }
}
