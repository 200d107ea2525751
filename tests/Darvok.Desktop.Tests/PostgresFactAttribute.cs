using Npgsql;

namespace Darvok.Desktop.Tests;

/// <summary>A test that needs a PostgreSQL database: skipped, with the reason, unless the connection string is given.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public const string VARIABLE = "DARVOK_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE)))
        {
            Skip = $"No PostgreSQL database: set {VARIABLE} to a connection string of a database the test may fill.";
        }
    }

    /// <summary>A fresh schema of the test database (others fill the same database at the same time); its connection string.</summary>
    public static async Task<string> CreateSchemaAsync(string schema)
    {
        await using (var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(VARIABLE)))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema};", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(VARIABLE)) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(VARIABLE));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE;", connection);
        await command.ExecuteNonQueryAsync();
    }
}
