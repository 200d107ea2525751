using System.Globalization;

namespace Darvok.Backend.LoadTest;

/// <summary>
/// Command-line options: --clients N, --seconds S, --rate R (total get_profile requests per second
/// spread over the clients; 0 = each client sends as fast as answers come), --users N, --logins N,
/// --database sqlite|postgres, --postgres CONNECTION, --target URL (a server already running on a
/// loopback address, started with a sign-in rate limit high enough for the test), --server process|inproc
/// (where to start the server when there is no target; its own process by default), --endpoint
/// profile|maps (the timed read: get_profile, or get_map_list as a baseline without database work).
/// </summary>
internal sealed record LoadTestOptions(int Clients, double Seconds, double Rate, int Users, int Logins, string Database, string PostgresConnection, string Target, string Server, string Endpoint)
{
    public static LoadTestOptions Parse(string[] args)
    {
        var options = new LoadTestOptions(100, 10, 0, 200, 5000, "sqlite", Environment.GetEnvironmentVariable("DARVOK_TEST_POSTGRES") ?? "", "", "process", "profile");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            options = args[i] switch
            {
                "--clients" => options with { Clients = int.Parse(value, CultureInfo.InvariantCulture) },
                "--seconds" => options with { Seconds = double.Parse(value, CultureInfo.InvariantCulture) },
                "--rate" => options with { Rate = double.Parse(value, CultureInfo.InvariantCulture) },
                "--users" => options with { Users = int.Parse(value, CultureInfo.InvariantCulture) },
                "--logins" => options with { Logins = int.Parse(value, CultureInfo.InvariantCulture) },
                "--database" => options with { Database = value },
                "--endpoint" => options with { Endpoint = value },
                "--server" => options with { Server = value },
                "--target" => options with { Target = value },
                "--postgres" => options with { PostgresConnection = value },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        return options;
    }
}
