/*
 * Selects the database engine TestDatabase prepares for a test server.
 */
namespace Darvok.Backend.Tests.Infrastructure;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
