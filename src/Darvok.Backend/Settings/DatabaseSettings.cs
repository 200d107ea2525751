namespace Darvok.Backend.Settings;

/// <summary>Where the back end keeps its data.</summary>
public sealed class DatabaseSettings
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The SQLite file; relative paths are taken from the working directory.</summary>
    public string SqlitePath { get; set; } = "data/darvok-backend.db";

    /// <summary>Syncs every SQLite commit to disk (slower); off keeps the file consistent but may lose the last commits on a power cut.</summary>
    public bool SqliteDurableCommits { get; set; }

    public string PostgresConnectionString { get; set; } = "";
}
