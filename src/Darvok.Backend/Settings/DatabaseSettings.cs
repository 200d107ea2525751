namespace Darvok.Backend.Settings;

/// <summary>Where the back end keeps its data.</summary>
public sealed class DatabaseSettings
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The SQLite file; relative paths are taken from the working directory.</summary>
    public string SqlitePath { get; set; } = "data/darvok-backend.db";

    public string PostgresConnectionString { get; set; } = "";
}
