namespace Darvok.Server.Tests;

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
}
