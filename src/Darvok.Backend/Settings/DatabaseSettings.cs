namespace Darvok.Backend.Settings;

/// <summary>Where the back end keeps its data.</summary>
public sealed class DatabaseSettings
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The SQLite file; a relative path is taken from the content root (the working directory by default).</summary>
    public string SqlitePath { get; set; } = "data/darvok-backend.db";

    /// <summary>Syncs every SQLite commit to disk (slower); off keeps the file consistent but may lose the last commits on a power cut.</summary>
    public bool SqliteDurableCommits { get; set; }

    public string PostgresConnectionString { get; set; } = "";
}
