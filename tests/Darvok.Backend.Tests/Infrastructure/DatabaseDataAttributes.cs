using System.Reflection;
using Xunit.Sdk;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>Runs a theory on a fresh SQLite file.</summary>
public sealed class SqliteDatabaseAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseKind.Sqlite]];
}

/// <summary>Runs a theory on a fresh PostgreSQL schema; skipped when no test server is configured.</summary>
public sealed class PostgresDatabaseAttribute : DataAttribute
{
    public PostgresDatabaseAttribute()
    {
        if (string.IsNullOrEmpty(TestDatabase.PostgresConnectionString))
        {
            Skip = $"No PostgreSQL test server: set {TestDatabase.POSTGRES_VARIABLE} (the CI setup script does).";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseKind.Postgres]];
}
