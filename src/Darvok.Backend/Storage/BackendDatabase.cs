using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Darvok.Backend.Storage;

/// <summary>
/// Opens pooled connections to the configured database and runs units of work in transactions.
/// SQLite transactions begin IMMEDIATE so that two writers queue on the write lock up front instead
/// of both reading and then failing to upgrade; PostgreSQL relies on row locks taken by the
/// conditional updates, which is enough at READ COMMITTED because every balance or seat check is
/// part of the UPDATE's own WHERE clause.
/// </summary>
public sealed class BackendDatabase : IAsyncDisposable
{
    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;

    static BackendDatabase()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private BackendDatabase(DatabaseDialect dialect, string sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
    }

    public DatabaseDialect Dialect { get; }

    public static BackendDatabase ForSqlite(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        return new BackendDatabase(DatabaseDialect.Sqlite, builder.ToString(), null);
    }

    public static BackendDatabase ForPostgres(string connectionString) =>
        new(DatabaseDialect.Postgres, "", NpgsqlDataSource.Create(connectionString));

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        }
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it.</summary>
    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        InTransactionAsync(work, static _ => true, cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it only when <paramref name="commit"/>
    /// accepts the outcome; otherwise everything the work wrote is rolled back. An exception rolls back too.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(
        Func<DbConnection, DbTransaction, Task<T>> work, Func<T, bool> commit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false)
            : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        if (commit(result))
        {
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        else
        {
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
        }
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }
    }
}
