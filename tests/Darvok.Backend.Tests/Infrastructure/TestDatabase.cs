/*
 * Creates and removes the storage behind one test server. CreateAsync prepares a directory or a
 * schema under a random name and returns the configuration entries that lead the server to it.
 * DisposeAsync undoes that and should run only after the server has stopped, which TestBackend
 * takes care of.
 */
using Npgsql;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>
/// A private database for one test: a temporary SQLite file, or a fresh schema in the PostgreSQL
/// test database (selected through the connection's search path) that is dropped afterwards.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "DARVOK_TEST_POSTGRES";

    /// <summary>
    /// CreateAsync sets exactly one of these two, and DisposeAsync uses them to choose the cleanup.
    /// </summary>
    private readonly string? _sqliteDirectory;
    private readonly string? _schema;

    private TestDatabase(DatabaseKind kind, IReadOnlyDictionary<string, string?> settings, string? sqliteDirectory, string? schema)
    {
        Kind = kind;
        Settings = settings;
        _sqliteDirectory = sqliteDirectory;
        _schema = schema;
    }

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(POSTGRES_VARIABLE);

    public DatabaseKind Kind { get; }

    /// <summary>The configuration entries that point the server at this database.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; }

    public static async Task<TestDatabase> CreateAsync(DatabaseKind kind)
    {
        // Any other kind goes on to the PostgreSQL path below.
        if (kind == DatabaseKind.Sqlite)
        {
            var directory = Path.Combine(Path.GetTempPath(), "darvok-backend-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            return new TestDatabase(kind, new Dictionary<string, string?>
            {
                ["Backend:Database:Provider"] = "sqlite",
                ["Backend:Database:SqlitePath"] = Path.Combine(directory, "backend.db"),
            }, directory, null);
        }

        // Reached with the variable unset only when a test asks for Postgres without
        // PostgresDatabaseAttribute, which skips in that case.
        var baseConnection = PostgresConnectionString ?? throw new InvalidOperationException($"{POSTGRES_VARIABLE} is not set.");
        // A letter prefix followed by hex digits is a valid unquoted identifier, so the name can
        // go straight into the SQL, where a parameter is not allowed. Its 34 characters fit
        // PostgreSQL's limit of 63 bytes.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema};", connection);
            await command.ExecuteNonQueryAsync();
        }
        // With the search path set, unqualified table names resolve to this schema, so tests can
        // share one database.
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        return new TestDatabase(kind, new Dictionary<string, string?>
        {
            ["Backend:Database:Provider"] = "postgres",
            ["Backend:Database:PostgresConnectionString"] = builder.ToString(),
        }, null, schema);
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema is not null)
        {
            // Closes idle pooled connections, which would otherwise stay open on the test server.
            // It affects the pools of the whole process.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(PostgresConnectionString);
            await connection.OpenAsync();
            // CASCADE drops the tables along with the schema; without it a schema that is not
            // empty cannot be dropped.
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE;", connection);
            await command.ExecuteNonQueryAsync();
        }
        if (_sqliteDirectory is not null)
        {
            // Pooled connections keep the file open, and Windows refuses to delete an open file,
            // so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_sqliteDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open by a closing pool is left for the temp cleaner.
            }
        }
    }
}
