namespace Darvok.Backend.LoadTest;

/// <summary>
/// One load run. <see cref="Rate"/> is the total get_profile requests per second spread over the
/// clients (0: each client sends as fast as answers come); <see cref="Target"/> is a back end
/// already running on a loopback address (started with a sign-in rate limit high enough for the
/// test), else one is started as <see cref="Server"/> says; <see cref="Endpoint"/> picks the timed
/// read: get_profile, or get_map_list as a baseline without database work.
/// </summary>
internal sealed record LoadTestOptions
{
    public int Clients { get; init; } = 100;
    public double Seconds { get; init; } = 10;
    public double Rate { get; init; }
    public int Users { get; init; } = 200;
    public int Logins { get; init; } = 5000;
    public string Database { get; init; } = "sqlite";
    public string PostgresConnection { get; init; } = "";
    public Uri? Target { get; init; }
    public string Server { get; init; } = "process";
    public string Endpoint { get; init; } = "profile";
    public bool Help { get; init; }
}
