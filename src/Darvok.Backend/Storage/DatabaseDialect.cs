namespace Darvok.Backend.Storage;

/// <summary>The database engines the back end runs on; both share one schema and the same SQL.</summary>
public enum DatabaseDialect
{
    Sqlite,
    Postgres,
}
